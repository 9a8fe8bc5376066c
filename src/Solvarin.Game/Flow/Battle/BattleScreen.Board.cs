using System.Numerics;
using Solvarin.Core;

namespace Solvarin.Game;

// The battle's board region: the view draws it from the match; presses on it become orders here.
internal sealed partial class BattleScreen
{
    /// <summary>The board region; the same view type draws a match that another screen steps.</summary>
    internal BoardView View { get; }

    /// <summary>The board of the current page.</summary>
    private FlowArt? Board => View.Art;

    // The owner of each island as last seen, so the screen plays the capture tone once per capture.
    private readonly Side[] seenOwners;

    private BoardView NewView()
    {
        var view = new BoardView(World)
        {
            Down = PointerDown,
            Drag = PointerDrag,
            Up = PointerUp,
            Reshaped = () =>
            {
                if (!IsCurrent)
                    return;
                BuildBattle();
                // A selection the new view no longer shows would keep taking presses the player cannot see.
                if (Session.Selected >= 0 && !View.Shows(Session.Selected))
                {
                    ClearSelection();
                    UpdateBattleLabels();
                }
            },
            SelectionDropped = ClearSelection,
            Blocked = () => Game.Dialog != null,
        };
        return view;
    }

    private void BuildWarBoard() => View.Build(Page, Session.Selected, Session.Cooperative ? IsCoopCompanionFleet : null);

    /// <summary>The capture tone for every island the player took since the last look.</summary>
    private void PlayCaptures()
    {
        var islands = World.Islands;
        for (var i = 0; i < islands.Count && i < seenOwners.Length; i++)
        {
            var owner = islands[i].Owner;
            if (owner == seenOwners[i])
                continue;
            seenOwners[i] = owner;
            if (owner == Side.Player)
                Game.Sound.Play(1);
        }
    }
}
