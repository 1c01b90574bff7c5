using System.Numerics;
using Trays.Platform.Input;
using Trays.Platform.Scenes;

namespace Trays.Platform.Ui;

/// <summary>
/// A choice of one option from a list. A click opens the options below the caption, inside the
/// control's own rect, so a layout group around it makes room and no mask clips them; a click on
/// an option chooses it and folds the list. While selected, the up and down keys step through the
/// options without opening it.
/// </summary>
public sealed class Dropdown : Selectable, IPointerClickHandler, IKeyboardHandler
{
    readonly List<string> _options = new();
    readonly List<Button> _rows = new();
    int _value;
    float _closedHeight;

    /// <summary>Shows the chosen option's text.</summary>
    public Text? CaptionText { get; set; }
    /// <summary>The folded-out list; its children are made from <see cref="ItemTemplate"/>.</summary>
    public Transform? List { get; set; }
    /// <summary>One option's row: a button with a "Text" child somewhere under it.</summary>
    public SceneObject? ItemTemplate { get; set; }
    public float ItemHeight { get; set; } = 96;

    /// <summary>Raised with the new index when the user chooses another option.</summary>
    public UiEvent<int> OnValueChanged { get; set; } = new();

    public IReadOnlyList<string> Options => _options;
    public bool IsExpanded => List is { SceneObject.ActiveSelf: true };

    /// <summary>The chosen index; setting it from code clamps it and raises nothing.</summary>
    // Named as the scene code reads it, like the other kit members the game's scenes set.
    #pragma warning disable IDE1006
    public int value
    #pragma warning restore IDE1006
    {
        get => _value;
        set
        {
            _value = _options.Count == 0 ? 0 : Math.Clamp(value, 0, _options.Count - 1);
            RefreshShownValue();
        }
    }

    public void ClearOptions()
    {
        Collapse();
        _options.Clear();
        _value = 0;
        RefreshShownValue();
    }

    public void AddOptions(IEnumerable<string> options)
    {
        _options.AddRange(options);
        RefreshShownValue();
    }

    public void RefreshShownValue()
    {
        if (CaptionText != null) CaptionText.text = _value < _options.Count ? _options[_value] : "";
    }

    public void OnPointerClick(PointerEvent e)
    {
        if (!interactable || !IsActiveAndEnabled) return;
        if (IsExpanded) Collapse();
        else Expand();
    }

    public void OnKeyboard(InputState input)
    {
        if (!interactable || _options.Count == 0) return;
        int step = input.GetKeyDown(KeyCode.DownArrow) ? 1 : input.GetKeyDown(KeyCode.UpArrow) ? -1 : 0;
        if (step != 0) Choose(Math.Clamp(_value + step, 0, _options.Count - 1));
        // The keys that choose are the list's, not the panel's.
        input.Consume(KeyCode.DownArrow);
        input.Consume(KeyCode.UpArrow);
        if (input.GetKeyDown(KeyCode.Return) || input.GetKeyDown(KeyCode.KeypadEnter))
        {
            input.Consume(KeyCode.Return);
            input.Consume(KeyCode.KeypadEnter);
            if (IsExpanded) Collapse();
            else Expand();
        }
    }

    /// <summary>Chooses an option as the user would: the list folds and listeners hear of a change.</summary>
    public void Choose(int index)
    {
        if (index < 0 || index >= _options.Count) return;
        bool changed = index != _value;
        _value = index;
        RefreshShownValue();
        Collapse();
        // The keys stay with the control, not with the option row that just went.
        if (SceneObject.InScene) Select();
        if (changed) OnValueChanged.Invoke(index);
    }

    public void Expand()
    {
        if (List == null || ItemTemplate == null || _options.Count == 0 || IsExpanded) return;
        _closedHeight = Transform.Size.Y;
        for (int i = 0; i < _options.Count; i++)
        {
            var row = ItemTemplate.Instantiate(List.SceneObject);
            row.Transform.Size = new Vector2(row.Transform.Size.X, ItemHeight);
            if (row.FindDescendant("Text")?.GetComponent<Text>() is { } label) label.text = _options[i];
            if (row.GetComponent<Button>() is { } btn)
            {
                int index = i;
                btn.OnClick.RemoveAllListeners();
                btn.OnClick.AddListener(() => Choose(index));
                _rows.Add(btn);
            }
        }
        List.SceneObject.SetActive(true);
        Resize(_closedHeight + _options.Count * ItemHeight);
    }

    public void Collapse()
    {
        if (List == null || !IsExpanded) return;
        foreach (var child in List.SceneObject.Children) child.Destroy();
        _rows.Clear();
        List.SceneObject.SetActive(false);
        Resize(_closedHeight);
    }

    /// <summary>The option rows while the list is open, for gamepad navigation and tests.</summary>
    public IReadOnlyList<Button> OptionButtons => _rows;

    // The control grows downwards from its top edge; an enclosing row grows with it.
    void Resize(float height)
    {
        float grow = height - Transform.Size.Y;
        if (grow == 0) return;
        Transform.Size = new Vector2(Transform.Size.X, height);
        if (Transform.Parent is { } parent && parent.SceneObject.GetComponent<LayoutGroup>() == null)
            parent.Size = new Vector2(parent.Size.X, parent.Size.Y + grow);
    }
}
