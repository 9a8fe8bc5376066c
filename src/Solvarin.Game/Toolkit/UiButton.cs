namespace Solvarin.Game;

/// <summary>
/// A clickable rounded panel. A click is a press and release of the primary button on it; the fill
/// is tinted by state, fading over <see cref="FadeSeconds"/>.
/// </summary>
public class UiButton : UiPanel
{
    public static readonly Color NormalTint = Color.White;
    public static readonly Color HighlightedTint = Color.White;
    public static readonly Color PressedTint = new(0.75f, 0.82f, 0.85f, 1f);
    public static readonly Color SelectedTint = Color.White;
    public static readonly Color DisabledTint = new(0.78f, 0.78f, 0.78f, 0.5f);
    public const float FadeSeconds = 0.1f;

    private Color tintFrom = NormalTint, tintTo = NormalTint;
    private double tintSince = double.NegativeInfinity;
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

    protected internal override bool HandlesPointer => true;

    protected override Color Tint
    {
        get
        {
            var target = !Interactable ? DisabledTint : IsPressed ? PressedTint : Canvas?.Hovered == this ? HighlightedTint : NormalTint;
            var now = Canvas?.Time ?? 0d;
            var current = Current(now);
            if (target != tintTo)
            {
                tintFrom = current;
                tintTo = target;
                tintSince = now;
                current = tintFrom;
            }
            return current;
        }
    }

    private Color Current(double now) => Color.Lerp(tintFrom, tintTo, (float)((now - tintSince) / FadeSeconds));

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
}
