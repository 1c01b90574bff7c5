using Trays.Platform.Input;
using Trays.Platform.Scenes;

namespace Trays.Platform.Ui;

/// <summary>An element that can be hovered, pressed, selected and switched off, shown by tinting its target graphic.</summary>
public abstract class Selectable : Component, IPointerEnterExitHandler, IPointerDownHandler, IPointerUpHandler
{
    public Graphic? TargetGraphic { get; set; }
    /// <summary>A glyph drawn over the target; it fades with it when switched off, so an icon button reads as off.</summary>
    public Graphic? IconGraphic { get; set; }
    public Color NormalTint { get; set; } = Color.White;
    public Color HoverTint { get; set; } = new(0.94f, 0.94f, 0.94f, 1);
    public Color PressedTint { get; set; } = new(0.80f, 0.80f, 0.80f, 1);
    public Color SelectedTint { get; set; } = new(0.92f, 0.92f, 0.92f, 1);
    public Color DisabledTint { get; set; } = new(0.75f, 0.75f, 0.75f, 0.5f);
    /// <summary>The rim shown around the element while it has the keyboard focus; its own colour is its look at rest.</summary>
    public Image? FocusRing
    {
        get => _ring;
        set
        {
            _ring = value;
            _ringRest = value?.Color ?? Color.Clear;
        }
    }
    /// <summary>Whether Tab stops at the element.</summary>
    public bool Focusable { get; set; } = true;
    Image? _ring;
    Color _ringRest;
    bool _interactable = true;
    bool _hover, _pressed;

    // Named as the scene code reads it, like the other kit members the game's scenes set.
    #pragma warning disable IDE1006
    public bool interactable
    #pragma warning restore IDE1006
    {
        get => _interactable;
        set { _interactable = value; RefreshTint(); }
    }

    public bool IsSelected => Runtime.Events.Selected == SceneObject;
    public bool IsHovered => _hover;
    public bool IsPressed => _pressed;

    public override void Start()
    {
        TargetGraphic ??= GetComponent<Graphic>();
        RefreshTint();
    }

    public override void Update() => RefreshTint();

    public void Select() => Runtime.Events.SetSelected(SceneObject);

    public void OnPointerEnter() { _hover = true; RefreshTint(); }
    public void OnPointerExit() { _hover = false; _pressed = false; RefreshTint(); }
    public virtual void OnPointerDown(PointerEvent e)
    {
        if (_interactable)
        {
            _pressed = true;
            Runtime.Events.SetSelected(SceneObject, visible: false);
        }
        RefreshTint();
    }
    public virtual void OnPointerUp(PointerEvent e) { _pressed = false; RefreshTint(); }

    protected void RefreshTint()
    {
        if (_ring != null)
        {
            bool ringed = SceneObject.InScene && Runtime.Events is { FocusVisible: true } ev && ev.Selected == SceneObject;
            _ring.Color = ringed ? Runtime.Events.FocusColor : _ringRest;
        }
        if (IconGraphic != null) IconGraphic.Tint = _interactable ? NormalTint : DisabledTint;
        if (TargetGraphic == null) return;
        TargetGraphic.Tint = !_interactable ? DisabledTint
            : _pressed ? PressedTint
            : _hover ? HoverTint
            // An element with a ring shows its focus there; its face keeps its colours (and their contrast).
            : IsSelectedSafe() && _ring == null ? SelectedTint
            : NormalTint;
    }

    bool IsSelectedSafe() => SceneObject.InScene && Runtime.Events.Selected == SceneObject;
}

/// <summary>A clickable element. A switched-off button ignores clicks. With the focus, Enter or Space presses it.</summary>
public sealed class Button : Selectable, IPointerClickHandler, IKeyboardHandler
{
    public UiEvent OnClick { get; set; } = new();

    public void OnPointerClick(PointerEvent e) => Press();

    static readonly KeyCode[] PressKeys = [KeyCode.Return, KeyCode.KeypadEnter, KeyCode.Space];

    public void OnKeyboard(InputState input)
    {
        // A button the pointer pressed keeps no keys: Enter and Space still mean what they mean in the game.
        if (!Runtime.Events.FocusVisible) return;
        foreach (var key in PressKeys)
        {
            if (!input.GetKeyDown(key)) continue;
            // Taken even when switched off: the key meant this button, not the game behind it.
            input.Consume(key);
            Press();
            return;
        }
    }

    /// <summary>Clicks the button as the pointer would (the gamepad's select key does this).</summary>
    public void Press()
    {
        if (!interactable || !IsActiveAndEnabled) return;
        OnClick.Invoke();
    }
}
