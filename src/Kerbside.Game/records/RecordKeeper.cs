using Kerbside.Engine.Core;
using Kerbside.Engine.UI;

namespace Kerbside.Game.Records;

/// <summary>
/// Times the level from the driving scene's start to the complete panel and keeps the best time.
/// The complete panel shows this run's time beside the record, and "New record!" when it was beaten.
/// Lifecycle: Start notes the scene's start in game time; Update waits for the level to be won,
/// once.
/// </summary>
public sealed class RecordKeeper : Script, IStartable, IUpdatable
{
    public const string NewRecordText = "New record!";

    private double startedAt;
    private bool done;

    /// <summary>The level's result.</summary>
    public LevelResult? Result { get; set; }

    /// <summary>The complete panel's line for this run's time and the record.</summary>
    public Label? TimeText { get; set; }

    /// <summary>The complete panel's "New record!" line, shown when the record falls.</summary>
    public SceneObject? NewRecord { get; set; }

    public void Start() => startedAt = Time.GameTime;

    public void Update()
    {
        if (done || Result is not { HasWon: true })
        {
            return;
        }

        done = true;
        int level = Levels.levelnum;
        double run = Time.GameTime - startedAt;
        double? before = LevelRecords.Best(Prefs, level);
        bool beaten = LevelRecords.Offer(Prefs, level, run);
        double best = beaten ? run : before ?? run;
        TimeText?.Text = $"Time {LevelRecords.Format(run)}   Best {LevelRecords.Format(best)}";

        NewRecord?.SetActive(beaten);
    }
}
