using System.Numerics;
using Trays.Platform.Input;
using Trays.Platform.Scenes;

namespace Trays.Platform.Ui;

/// <summary>
/// A horizontal slider: a track, a fill image shown up to the value, an optional handle. The
/// pointer sets the value by pressing or dragging on the track; arrow keys step it while it is
/// selected.
/// </summary>
public sealed class Slider : Selectable, IDragHandler, IKeyboardHandler
{
    public float MinValue { get; set; }
    public float MaxValue { get; set; } = 1;
    public bool WholeNumbers { get; set; }
    /// <summary>Raised with the new value whenever it changes.</summary>
    public UiEvent<float> OnValueChanged { get; set; } = new();
    /// <summary>Shown from the left up to the value (its fill amount follows the value).</summary>
    public Image? Fill { get; set; }
    /// <summary>Moved along the track to the value.</summary>
    public Transform? Handle { get; set; }
    /// <summary>The rectangle the value spans; the slider's own rectangle when empty.</summary>
    public Transform? Track { get; set; }
    /// <summary>Fraction of the range an arrow key moves (whole numbers step by one).</summary>
    public float KeyStep { get; set; } = 0.1f;
    /// <summary>Grow the fill's anchored rectangle with the value instead of cutting the image.</summary>
    public bool FillBySize { get; set; } = true;

    float _value;

    // Named as the scene code reads it, like the other kit members the game's scenes set.
    #pragma warning disable IDE1006
    public float value
    #pragma warning restore IDE1006
    {
        get => _value;
        set => Set(value, true);
    }

    public float NormalizedValue
    {
        get => MaxValue == MinValue ? 0 : (_value - MinValue) / (MaxValue - MinValue);
        set => this.value = MinValue + Math.Clamp(value, 0, 1) * (MaxValue - MinValue);
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    void Set(float v, bool notify)
    {
        float lo = MathF.Min(MinValue, MaxValue), hi = MathF.Max(MinValue, MaxValue);
        if (float.IsNaN(v)) v = lo;
        v = Math.Clamp(v, lo, hi);
        if (WholeNumbers) v = MathF.Round(v);
        if (v == _value) { Refresh(); return; }
        _value = v;
        Refresh();
        if (notify) OnValueChanged.Invoke(_value);
    }

    public override void Start()
    {
        base.Start();
        Set(_value, false);
    }

    public override void Update()
    {
        base.Update();
        Refresh();
    }

    public override void OnPointerDown(PointerEvent e)
    {
        base.OnPointerDown(e);
        if (interactable) SetFromPointer(e.ScreenPosition);
    }

    public void OnBeginDrag(PointerEvent e) { if (interactable) SetFromPointer(e.ScreenPosition); }
    public void OnDrag(PointerEvent e) { if (interactable) SetFromPointer(e.ScreenPosition); }
    public void OnEndDrag(PointerEvent e) { }

    public void OnKeyboard(InputState input)
    {
        if (!interactable) return;
        float step = WholeNumbers ? 1 : KeyStep * (MaxValue - MinValue);
        // The arrows that move the handle are the slider's: they must not also move the focus away.
        if (input.GetKeyDown(KeyCode.RightArrow)) { value = _value + step; input.Consume(KeyCode.RightArrow); }
        if (input.GetKeyDown(KeyCode.LeftArrow)) { value = _value - step; input.Consume(KeyCode.LeftArrow); }
    }

    void SetFromPointer(Vector2 screen)
    {
        var track = Track ?? Transform;
        if (Canvas.Of(SceneObject) is not { } canvas || !Matrix3x2.Invert(track.LocalToWorld, out var inv)) return;
        var local = Vector2.Transform(canvas.FromScreen(screen), inv);
        var (min, max) = track.LocalRect;
        if (max.X <= min.X) return;
        NormalizedValue = (local.X - min.X) / (max.X - min.X);
    }

    void Refresh()
    {
        float n = Math.Clamp(NormalizedValue, 0, 1);
        if (Fill != null)
        {
            // A stretched fill keeps both rounded ends; a plain one is cut by its fill amount.
            if (Fill.Transform.Anchors is { } fa && FillBySize) fa.Max = new Vector2(n, fa.Max.Y);
            else Fill.FillAmount = n;
        }
        if (Handle != null)
        {
            var track = Track ?? Transform;
            var (min, max) = track.LocalRect;
            if (Handle.Anchors is { } a)
            {
                a.Min = new Vector2(n, a.Min.Y);
                a.Max = new Vector2(n, a.Max.Y);
            }
            else Handle.LocalPosition = new Vector3(min.X + (max.X - min.X) * n, Handle.LocalPosition.Y, 0);
        }
    }
}
