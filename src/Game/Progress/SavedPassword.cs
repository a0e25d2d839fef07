using Tumble.Engine;
using Tumble.Stage;

namespace Tumble.Game.Progress;

/// <summary>
/// The account password, held in the credential store. Older installations kept it in the plain
/// store; reading moves such a value across and removes the plain copy.
/// </summary>
public static class SavedPassword
{
    /// <summary>The saved password, or empty when there is none.</summary>
    public static string Read(World world)
    {
        if (world.Store.HasKey(SaveKeys.UserPW))
        {
            string plain = world.Store.GetString(SaveKeys.UserPW);
            if (plain.Length > 0) world.Credentials.Set(SaveKeys.UserPW, plain);
            world.Store.DeleteKey(SaveKeys.UserPW);
            world.Store.Flush();
        }
        return world.Credentials.Get(SaveKeys.UserPW) ?? "";
    }

    public static void Write(World world, string password) => world.Credentials.Set(SaveKeys.UserPW, password);
}
