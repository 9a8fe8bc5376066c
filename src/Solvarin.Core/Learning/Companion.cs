namespace Solvarin.Core;

/// <summary>
/// The learned record of a commander: decision weights, quantity weights, counters and lessons.
/// Plain data only; <see cref="Learner"/> holds the logic. Field order is the save file's key order.
/// </summary>
public sealed class Companion
{
    public int Schema = Learner.CurrentSchema;
    public string Name = Learner.DefaultName;
    public float[] Weights = Learner.DefaultWeights();
    public float[] RatioWeights = Learner.DefaultRatioWeights();
    public int Lessons;
    public int Matches;
    public int Wins;
    public int Generation;
    public int UnlockedArena;
    public List<TeachingMemory> Memories = [];
    public int RivalChapter;
    public int ExpeditionLevel;

    /// <summary>Deep copy: new arrays, a new memory list and new memories; null memories are dropped.</summary>
    public Companion Clone()
    {
        var copy = new Companion
        {
            Schema = Schema,
            Name = Name,
            Weights = CopyOf(Weights)!,
            RatioWeights = CopyOf(RatioWeights)!,
            Lessons = Lessons,
            Matches = Matches,
            Wins = Wins,
            Generation = Generation,
            UnlockedArena = UnlockedArena,
            Memories = new List<TeachingMemory>(Memories?.Count ?? 0),
            RivalChapter = RivalChapter,
            ExpeditionLevel = ExpeditionLevel,
        };
        if (Memories != null)
        {
            foreach (var memory in Memories)
            {
                if (memory != null)
                    copy.Memories.Add(memory.Clone());
            }
        }
        return copy;
    }

    // A missing array stays missing in the copy.
    internal static float[]? CopyOf(float[]? source) => source == null ? null : (float[])source.Clone();
}
