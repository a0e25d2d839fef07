using System.Globalization;

namespace Tumble.Stage;

/// <summary>The keys of the saved progress in the world's key-value store.</summary>
public static class SaveKeys
{
    public const string StageNo = "StageNo";
    public const string Coin = "Coin";
    public const string HaveDice = "HaveDice";
    public const string Daily = "Daily";
    public const string LastDay = "LastDay";
    public const string Mute = "Mute";
    public const string UserID = "UserID";
    /// <summary>Kept in the credential store, not in the plain store.</summary>
    public const string UserPW = "UserPW";

    /// <summary>The status word of stage n: "Stage1", "Stage2", … ("Stage0" for an editor stage).</summary>
    public static string Stage(int n) => "Stage" + n.ToString(CultureInfo.InvariantCulture);

    /// <summary>The status word of a community stage, by its id on the service: "Community12", ….</summary>
    public static string Community(long id) => "Community" + id.ToString(CultureInfo.InvariantCulture);

    /// <summary>The run (its text form) of a stage's best clear, kept beside its status word: "RunStage1", "RunCommunity12", ….</summary>
    public static string Run(string statusKey) => "Run" + statusKey;

    /// <summary>1 once stage n has been cleared with its optimal final score: "Perfect1", "Perfect2", ….</summary>
    public static string Perfect(int n) => "Perfect" + n.ToString(CultureInfo.InvariantCulture);
}
