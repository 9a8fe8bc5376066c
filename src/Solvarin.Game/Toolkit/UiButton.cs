namespace Solvarin.Game;

/// <summary>
/// A clickable rounded panel. A click is a press and release of the primary button on it; the fill
/// is tinted by state, and lifted while the mouse is over it, fading over <see cref="FadeSeconds"/>.
/// </summary>
public class UiButton : UiPanel
{
    public static readonly Color NormalTint = Color.White;
    public static readonly Color HighlightedTint = Color.White;
    public static readonly Color PressedTint = new(0.75f, 0.82f, 0.85f, 1f);
    public static readonly Color SelectedTint = Color.White;
    public static readonly Color DisabledTint = new(0.78f, 0.78f, 0.78f, 0.5f);
    public const float FadeSeconds = 0.1f;

    /// <summary>How far hover moves a fill towards white: a step lighter in the same hue, which shows on
    /// the dark cards' colours as well as on Mint.</summary>
    public const float HoverLift = 0.18f;

    /// <summary>Fills lighter than this (Cream) cannot get visibly lighter, so hover darkens them instead.</summary>
    public const float HoverDarkensAbove = 0.9f;

    /// <summary>What a hovered fill that is already near white is multiplied by.</summary>
    public const float HoverDarkening = 0.9f;

    private Look lookFrom = new(NormalTint, 0f), lookTo = new(NormalTint, 0f);
    private double lookSince = double.NegativeInfinity;
    private int pressingPointer = int.MinValue;

    public UiButton(string name, float x, float y, float width, float height, Color color) : base(name, x, y, width, height, color)
    {
        TakesPointer = true;
        Image = FlowUI.Rounded;
    }

    /// <summary>Called on a click while the button is interactable.</summary>
    public Action? Action { get; set; }

    /// <summary>A disabled button shows the disabled tint and ignores clicks (it still blocks what is behind it).</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>The label child made by <see cref="FlowUI.Button"/>, if any.</summary>
    public UiText? Label { get; set; }

    /// <summary>A primary press is held on the button and the pointer is still over it.</summary>
    public bool IsPressed => pressingPointer != int.MinValue && Canvas?.PointerOver(pressingPointer) == this;

    /// <summary>The mouse is over the button and no press is held anywhere (touches never hover).</summary>
    public bool IsHovered => Canvas is { } c && c.Hovered == this && !c.AnyPressed;

    /// <summary>Whether a click would run the action now: shown and interactable.</summary>
    public bool Clickable => Interactable && !Destroyed && ActiveInHierarchy;

    protected internal override bool HandlesPointer => true;

    protected override Color Tint => CurrentLook().Tint;

    protected override Color Fill
    {
        get
        {
            var look = CurrentLook();
            return Color.Lerp(Color, Hovered(Color), look.Lift) * look.Tint;
        }
    }

    /// <summary>The fill a hovered button shows before its tint.</summary>
    public static Color Hovered(Color fill)
    {
        var lightness = 0.299f * fill.R + 0.587f * fill.G + 0.114f * fill.B;
        if (lightness > HoverDarkensAbove) return new Color(fill.R * HoverDarkening, fill.G * HoverDarkening, fill.B * HoverDarkening, fill.A);
        return Color.Lerp(fill, Color.White.WithAlpha(fill.A), HoverLift);
    }

    private Look CurrentLook()
    {
        var target = !Interactable ? new Look(DisabledTint, 0f)
            : IsPressed ? new Look(PressedTint, 0f)
            : IsHovered ? new Look(HighlightedTint, 1f)
            : new Look(NormalTint, 0f);
        var now = Canvas?.Time ?? 0d;
        var current = Look.Lerp(lookFrom, lookTo, (float)((now - lookSince) / FadeSeconds));
        if (target != lookTo)
        {
            lookFrom = current;
            lookTo = target;
            lookSince = now;
        }
        return current;
    }

    /// <summary>Runs the action as a click would (Enter on a dialog's field does this); false when the
    /// button is hidden or not interactable.</summary>
    public bool Click()
    {
        if (!Clickable) return false;
        Action?.Invoke();
        return true;
    }

    protected internal override void OnPointerDown(PointerEvent e)
    {
        if (e.Button == PointerButton.Primary) pressingPointer = e.PointerId;
    }

    protected internal override void OnPointerUp(PointerEvent e)
    {
        if (e.PointerId == pressingPointer) pressingPointer = int.MinValue;
    }

    protected internal override void OnClick(PointerEvent e)
    {
        if (e.Button != PointerButton.Primary || !Interactable) return;
        Action?.Invoke();
    }

    protected override void OnDisabled() => pressingPointer = int.MinValue;

    private readonly record struct Look(Color Tint, float Lift)
    {
        public static Look Lerp(Look a, Look b, float t) => new(Color.Lerp(a.Tint, b.Tint, t), a.Lift + (b.Lift - a.Lift) * Math.Clamp(t, 0f, 1f));
    }
}
