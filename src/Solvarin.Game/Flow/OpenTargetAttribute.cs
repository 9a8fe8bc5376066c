namespace Solvarin.Game;

/// <summary>
/// Marks a <see cref="FlowGame"/> method as a screen that <c>--open</c> can show at start-up. The method
/// takes the text after the colon (null when there is none) and returns false when it cannot use it.
/// </summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = false)]
public sealed class OpenTargetAttribute(string name, string usage) : Attribute
{
    /// <summary>The word before any colon, for example "battle".</summary>
    public string Name { get; } = name;

    /// <summary>How it is written, for example "battle:ARENA".</summary>
    public string Usage { get; } = usage;
}
