namespace Tumble.Engine;

/// <summary>The window, where there is one: what a settings screen may change of it.</summary>
public interface IDisplay
{
    bool Fullscreen { get; set; }
}
