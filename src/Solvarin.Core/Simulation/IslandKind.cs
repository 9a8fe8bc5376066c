namespace Solvarin.Core;

public enum IslandKind
{
    Home = 0,
    Normal = 1,

    /// <summary>The resource island: every bloom a side holds speeds up the growth of all its islands.</summary>
    Bloom = 2,
}
