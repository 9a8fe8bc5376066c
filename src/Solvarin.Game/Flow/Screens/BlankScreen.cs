namespace Solvarin.Game;

/// <summary>An empty Ink page, for tools and tests that build their own elements on it.</summary>
internal sealed class BlankScreen(FlowGame game, string id) : Screen(game)
{
    public override string Id => id;

    public override void Enter() => NewPage(id);
}
