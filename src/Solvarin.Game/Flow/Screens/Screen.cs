using Solvarin.Core;

namespace Solvarin.Game;

/// <summary>
/// One screen of the game: it builds its page, owns its state and lives from <see cref="Enter"/> to
/// <see cref="Leave"/>. The shell's router holds the current one and calls it every frame.
/// </summary>
internal abstract class Screen
{
    protected Screen(FlowGame game) => Game = game;

    /// <summary>The shell: the save record, the page, the dialog slot and toasts.</summary>
    protected FlowGame Game { get; }

    /// <summary>The page's name, as logs and tests see it.</summary>
    public abstract string Id { get; }

    /// <summary>The companion drawing on the page, animated every frame; none when the page has none.</summary>
    public FlowArt? Mascot { get; set; }

    /// <summary>Whether the router still shows this screen (a button may have moved on).</summary>
    public bool IsCurrent => ReferenceEquals(Game.Screen, this);

    protected PlayerSave Save => Game.Save;

    protected Companion Brain => Game.Brain;

    /// <summary>The page built by <see cref="NewPage"/>.</summary>
    protected UiElement Page => Game.Page ?? throw new InvalidOperationException("no page");

    /// <summary>Builds the page; called once when the router shows the screen.</summary>
    public abstract void Enter();

    /// <summary>Runs after the input of a frame has been routed.</summary>
    public virtual void Frame(FrameInput input)
    {
        if (Mascot.Exists()) Mascot!.Refresh();
    }

    /// <summary>The back key, once the shell has dismissed any keyboard: closes the dialog, else goes home.</summary>
    public virtual void Back()
    {
        if (Game.Dialog is not null)
        {
            Game.CloseModal();
            return;
        }
        Game.Home();
    }

    /// <summary>The program went to the background (the shell saves afterwards).</summary>
    public virtual void Background()
    {
    }

    /// <summary>A toast was just shown; a screen with a line for passing messages shows it there at once.</summary>
    public virtual void Toasted(string text)
    {
    }

    /// <summary>An overlay now covers this screen, which stays as it is until <see cref="Resume"/>.</summary>
    public virtual void Suspend()
    {
    }

    /// <summary>The overlay over this screen has gone; the screen is current again.</summary>
    public virtual void Resume()
    {
    }

    /// <summary>Another screen replaces this one, or the program quits.</summary>
    public virtual void Leave()
    {
    }

    /// <summary>A fresh Ink page named <paramref name="name"/>; the old page and any dialog go.</summary>
    protected UiElement NewPage(string name)
    {
        Mascot = null;
        return Game.NewPage(name);
    }
}
