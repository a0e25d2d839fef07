namespace Tumble.Game;

/// <summary>The fixed names that scenes, tags and objects are found by across the game.</summary>
public static class Names
{
    /// <summary>The play scene.</summary>
    public const string GameMain = "gameMain";
    /// <summary>The stage editor's scene.</summary>
    public const string MakeLevel = "MakeLevel";
    public const string Title = "title";
    public const string StageSelect = "stageSelect";
    /// <summary>The list of stages players uploaded.</summary>
    public const string CommunityStages = "communityStages";

    /// <summary>The play scene's object with the stage flow, the counters and its scene switcher.</summary>
    public const string GameController = "GameController";
    /// <summary>The die picker's object.</summary>
    public const string DiceSelector = "DiceSelector";
    /// <summary>The click sound's object, kept ready in each menu scene.</summary>
    public const string SoundObject = "SoundObject";
    /// <summary>Shown only in development builds.</summary>
    public const string CreateModeOnly = "CreateModeOnly";
}
