namespace Kerbside.Engine.Storage;

/// <summary>Whether the player's changes reach the disk, and what the player should be told when
/// they do not. Read on the main loop; a store may change it from its writer thread.</summary>
public interface ISaveStatus
{
    /// <summary>False once a change of this run could not be written.</summary>
    bool Saved { get; }

    /// <summary>The latest thing the player should be told about the save, or null.</summary>
    string? Notice { get; }

    /// <summary>Goes up by one each time <see cref="Notice"/> gets something new to say; a screen
    /// that remembers the count it showed tells each notice once.</summary>
    int NoticeCount { get; }
}
