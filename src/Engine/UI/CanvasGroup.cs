namespace Tumble.Engine;

/// <summary>Fades, disables or lets clicks through a whole branch of the UI.</summary>
public sealed class CanvasGroup : UIBehaviour
{
    private float _alpha = 1f;
    private bool _interactable = true;
    private bool _blocksRaycasts = true;

    /// <summary>Multiplies the alpha of everything in the branch (0 to 1).</summary>
    public float Alpha { get => _alpha; set => Change(ref _alpha, Math.Clamp(value, 0f, 1f)); }
    /// <summary>When false, buttons and input fields in the branch take no input and look disabled.</summary>
    public bool Interactable { get => _interactable; set => Change(ref _interactable, value); }
    /// <summary>When false, the branch is invisible to raycasts.</summary>
    public bool BlocksRaycasts { get => _blocksRaycasts; set => Change(ref _blocksRaycasts, value); }

    /// <summary>False when an enabled group on the object or above it is not interactable.</summary>
    internal static bool AllowInteraction(Transform from)
    {
        for (var t = from; t != null; t = t.Parent)
        {
            var group = t.GameObject.GetComponent<CanvasGroup>();
            if (group != null && group.Enabled && !group.Interactable) return false;
        }
        return true;
    }
}
