namespace VexFrame.Scenes;

/// <summary>The scenes by their number in the application's scene list.</summary>
public enum ENUM_Scene
{
    /// <summary>Holds the entry object and the framework components.</summary>
    Launch = 0,

    /// <summary>The game scene.</summary>
    Battle = 1,
}
