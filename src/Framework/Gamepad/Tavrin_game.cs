using System.Collections;
using System.Runtime.CompilerServices;
using Trays.Platform.Audio;
using Trays.Platform.Imaging;
using Trays.Platform.Input;
using Trays.Platform.Scenes;
using Trays.Platform.Tasks;
using Trays.Platform.Ui;

namespace Trays.Framework;

/// <summary>
/// The game half of the framework (gamepad mapping and the music list). It sits beside the hub
/// on the "Tavrin" object in games only; the start sequence switches it off in apps.
/// This half maps ten gamepad slots to keys, hands their presses to the game or drives the
/// framework's open panel with them, and lets the player remap them.
/// </summary>
public partial class Tavrin_game : Component
{
    public const int SlotCount = 10;
    const float PollSeconds = 2.5f;
    const float CaptureDoneDelay = 0.3f;

    /// <summary>The key each slot has while the store holds nothing for it.</summary>
    public static readonly KeyCode[] DefaultKeys =
    {
        KeyCode.UpArrow, KeyCode.RightArrow, KeyCode.LeftArrow, KeyCode.DownArrow, KeyCode.Space,
        KeyCode.Return, KeyCode.W, KeyCode.D, KeyCode.S, KeyCode.A,
    };

    Tavrin? tavrin;
    /// <summary>The framework's own audio source; the music list plays through it.</summary>
    public AudioSource? sound_bk_game;

    public SceneObject? panel_gamepad;
    public SceneObject? panel_setup_button_gamepad;
    public SceneObject? obj_btn_edit_all;
    public SceneObject? obj_btn_edit_all_done;
    public SceneObject? obj_btn_set_default;
    public Text? txt_gamepad_name;
    public Button[] btn_gamepad = Array.Empty<Button>();
    public Sprite[] sp_icon_func_gamepad = Array.Empty<Sprite>();
    public Image? img_icon_func_gamepad;
    public Text? Text_set_gamepad_name;
    public Color32 color_no_set_gamepad = new(255, 255, 255, 255);
    public Action?[] on_button_gamepad = new Action?[SlotCount];
    /// <summary>The settings panel's buttons in the order the keys walk them: slots, edit all, defaults, close.</summary>
    public List<Button> list_button_setting_gamepad = new();
    KeyCode[] key_code_gamepad = (KeyCode[])DefaultKeys.Clone();
    bool is_setup_gamepad;
    bool is_in_setting_gamepad = true;
    bool is_gamepad = true;
    bool is_edit_all_gamepad;
    bool is_gamepad_framework;
    int index_setup_gamepad;
    int index_button_setup_gamepad;
    List<Button>? list_button_framwork;
    int index_button_framwork;
    Action<string>? act_status_change_gamepad;

    /// <summary>Text colour of the capture prompt's key name while it waits (blue), and once a key is taken (red).</summary>
    public static readonly Color WaitingColor = Theme.Accent;
    public static readonly Color CapturedColor = Theme.Danger;

    // Resting colour of each image navigation has tinted. The kit paints a button's face into its
    // image colour, so "back to white" means back to the face it had, not a blank white button.
    readonly ConditionalWeakTable<Image, StrongBox<Color>> rest_colors = new();

    // Read-only views for the panel and for checks.
    public IReadOnlyList<KeyCode> KeyCodes => key_code_gamepad;
    internal bool IsCapturing => is_setup_gamepad;
    internal bool IsEditingAll => is_edit_all_gamepad;
    /// <summary>Whether an open panel holds the keys (the game shows its board cursor only when none does).</summary>
    public bool IsFrameworkNavigation => is_gamepad_framework;
    internal bool IsDispatching => is_gamepad;
    internal bool IsSettingsOpen => is_in_setting_gamepad;
    internal int HighlightedIndex => index_button_framwork;
    internal int CapturingIndex => index_setup_gamepad;
    internal IReadOnlyList<Button>? NavigationList => list_button_framwork;

    /// <summary>Start-up; the hub's start sequence calls it once.</summary>
    public void load_tavrin_game()
    {
        tavrin = GetComponent<Tavrin>();
        var source = SceneObject.AddComponent<AudioSource>();
        source.PlayOnAwake = false;
        source.Channel = AudioChannel.Music; // previews are music: they follow the music's volume
        sound_bk_game = GetComponent<AudioSource>();
        load_gamepad_data();
        check_connect_gamepad();
    }

    void load_gamepad_data()
    {
        var keys = new KeyCode[SlotCount];
        for (int n = 0; n < SlotCount; n++)
        {
            var stored = Runtime.Prefs.GetString("gamepad_" + n, "");
            keys[n] = stored != "" ? get_key_code_by_name(stored) : DefaultKeys[n];
        }
        key_code_gamepad = keys;
    }

    static KeyCode get_key_code_by_name(string s_name) => KeyCodeNames.Lookup(s_name);

    // Registration: one callback per slot, a later one replacing the earlier.
    public void set_gampad_keydown_down(Action act) => on_button_gamepad[0] = act;
    public void set_gampad_keydown_right(Action act) => on_button_gamepad[1] = act;
    public void set_gampad_keydown_left(Action act) => on_button_gamepad[2] = act;
    public void set_gampad_keydown_up(Action act) => on_button_gamepad[3] = act;
    public void set_gampad_keydown_select(Action act) => on_button_gamepad[4] = act;
    public void set_gampad_keydown_start(Action act) => on_button_gamepad[5] = act;
    public void set_gampad_keydown_y(Action act) => on_button_gamepad[6] = act;
    public void set_gampad_keydown_x(Action act) => on_button_gamepad[7] = act;
    public void set_gampad_keydown_a(Action act) => on_button_gamepad[8] = act;
    public void set_gampad_keydown_b(Action act) => on_button_gamepad[9] = act;

    public void set_gamped_act_change_status(Action<string> act_change_status) => act_status_change_gamepad = act_change_status;

    public override void Update()
    {
        var input = Runtime.Input;
        // The key that opens the settings panel must not also press the slot it lands on.
        bool panel_was_open = !is_gamepad;
        if (is_gamepad && input.AnyKeyDown) dispatch(input);
        if (is_in_setting_gamepad) settings_step(input, panel_was_open);
    }

    bool slot_down(InputState input, int slot)
    {
        var key = key_code_gamepad[slot];
        // A focused text field has already taken the keys typed into it.
        return key != KeyCode.None && input.GetKeyDown(key);
    }

    void dispatch(InputState input)
    {
        if (is_gamepad_framework)
        {
            navigate(input);
            return;
        }
        // A callback may change the mapping's state (open a panel, say); the rest of the frame's keys still go out.
        for (int slot = 0; slot < SlotCount; slot++)
            if (slot_down(input, slot)) on_button_gamepad[slot]?.Invoke();
    }

    // Settings panel.

    void settings_step(InputState input, bool panel_was_open)
    {
        if (is_setup_gamepad)
        {
            if (!input.AnyKeyDown || input.GetKeyDown(KeyCode.Mouse0)) return;
            bool captured = false;
            foreach (var code in KeyCodeNames.Codes)
            {
                if (code == KeyCode.None || !input.GetKeyDown(code)) continue;
                var name = KeyCodeNames.NameOf(code);
                check_duplicate_buttons(code);
                if (Text_set_gamepad_name != null)
                {
                    show_key_name(Text_set_gamepad_name, code);
                    Text_set_gamepad_name.Color = CapturedColor;
                }
                set_slot_text(index_setup_gamepad, code);
                key_code_gamepad[index_setup_gamepad] = code;
                Runtime.Prefs.SetString("gamepad_" + index_setup_gamepad, name);
                reset_status_gamepad();
                captured = true;
            }
            // One gamepad button arrives as two codes (any joystick's and this joystick's); one
            // finishing step per frame keeps the edit-all sequence from skipping a slot.
            if (captured) schedule(CaptureDoneDelay, act_done_edit_gamepad);
            return;
        }
        if (!input.AnyKeyDown) return;
        reset_status_gamepad();
        for (int slot = 0; slot < SlotCount; slot++)
            if (slot_down(input, slot)) highlight_slot(slot);
        // The open panel's own buttons follow the keys as any framework panel's do, or a player
        // with a gamepad alone could neither set a slot nor leave. Pressing a slot starts its
        // capture, and from the next frame on the keys are taken as the slot's new key.
        if (panel_was_open && is_panel_navigation) navigate(input);
    }

    bool is_panel_navigation => !is_gamepad && is_gamepad_framework && list_button_setting_gamepad.Count > 0
        && ReferenceEquals(list_button_framwork, list_button_setting_gamepad)
        && panel_gamepad is { ActiveInHierarchy: true };

    void schedule(float seconds, Action act)
    {
        if (tavrin != null) tavrin.delay_function(seconds, act);
        else StartTask(after(seconds, act));
    }

    static IEnumerator after(float seconds, Action act)
    {
        yield return Wait.Seconds(seconds);
        act();
    }

    void check_duplicate_buttons(KeyCode key)
    {
        for (int slot = 0; slot < SlotCount; slot++)
        {
            if (key_code_gamepad[slot] != key) continue;
            key_code_gamepad[slot] = KeyCode.None;
            Runtime.Prefs.DeleteKey("gamepad_" + slot);
            set_slot_text(slot, KeyCode.None);
        }
    }

    void reset_status_gamepad()
    {
        for (int slot = 0; slot < btn_gamepad.Length; slot++) set_slot_color(slot, color_no_set_gamepad);
    }

    Button? slot_button(int slot) => slot >= 0 && slot < btn_gamepad.Length ? btn_gamepad[slot] : null;

    void set_slot_color(int slot, Color color)
    {
        if (slot_button(slot) is { } b && (b.TargetGraphic as Image ?? b.GetComponent<Image>()) is { } img) img.Color = color;
    }

    /// <summary>Marks a slot the keys speak of, scrolled into view on a window too small for all ten.</summary>
    void highlight_slot(int slot)
    {
        set_slot_color(slot, highlight_color);
        if (slot_button(slot) is { } b) ScrollView.RevealInView(b.SceneObject);
    }

    /// <summary>A key as the panel shows it, in the player's language; the store keeps the code's own name.</summary>
    public string display_name(KeyCode code) => KeyDisplayNames.Of(code, (key, english) => tavrin?.get_text(key, english) ?? english);

    void set_slot_text(int slot, KeyCode code)
    {
        if (slot_button(slot)?.SceneObject.GetComponentInChildren<Text>() is { } t) show_key_name(t, code);
    }

    // The size each key-name text was built with: an arrow alone is drawn larger than that, the
    // font's arrows being as small as its lower-case letters.
    readonly ConditionalWeakTable<Text, StrongBox<float>> key_text_sizes = new();
    const float SymbolScale = 1.5f;

    /// <summary>Shows a key's name in a text, a lone symbol ("↑") a size up so it reads as well as a word.</summary>
    public void show_key_name(Text text, KeyCode code)
    {
        var size = key_text_sizes.GetValue(text, t => new StrongBox<float>(t.FontSize)).Value;
        var name = display_name(code);
        text.text = name;
        text.FontSize = name.Length == 1 && !char.IsLetterOrDigit(name[0]) ? size * SymbolScale : size;
    }

    /// <summary>Starts capturing a key for one slot; the settings panel's slot buttons call it.</summary>
    public void setup_button_gamepad(int index_btn)
    {
        if (index_btn < 0 || index_btn >= SlotCount) return;
        reset_status_gamepad();
        index_setup_gamepad = index_btn;
        highlight_slot(index_btn);
        if (img_icon_func_gamepad != null && index_btn < sp_icon_func_gamepad.Length)
            img_icon_func_gamepad.Sprite = sp_icon_func_gamepad[index_btn];
        if (Text_set_gamepad_name != null)
        {
            show_key_name(Text_set_gamepad_name, key_code_gamepad[index_btn]);
            Text_set_gamepad_name.Color = WaitingColor;
        }
        is_setup_gamepad = true;
        panel_setup_button_gamepad?.SetActive(true);
        // The next key is the slot's: a focused button must not take Enter or Space for itself.
        Runtime.Events.LeaveFocus();
    }

    void act_done_edit_gamepad()
    {
        panel_setup_button_gamepad?.SetActive(false);
        if (is_edit_all_gamepad)
        {
            index_button_setup_gamepad++;
            if (index_button_setup_gamepad < SlotCount)
            {
                setup_button_gamepad(index_button_setup_gamepad);
                return;
            }
            is_setup_gamepad = false;
            is_edit_all_gamepad = false;
            obj_btn_edit_all?.SetActive(true);
            obj_btn_edit_all_done?.SetActive(false);
            obj_btn_set_default?.SetActive(true);
        }
        else is_setup_gamepad = false;
        if (!is_setup_gamepad && is_gamepad_framework) show_highlight();
    }

    public void btn_edit_all_gamepad()
    {
        is_edit_all_gamepad = true;
        obj_btn_edit_all?.SetActive(false);
        obj_btn_edit_all_done?.SetActive(true);
        obj_btn_set_default?.SetActive(false);
        index_button_setup_gamepad = 0;
        setup_button_gamepad(0);
    }

    public void btn_set_default_gamepad()
    {
        reset_status_gamepad();
        key_code_gamepad = (KeyCode[])DefaultKeys.Clone();
        for (int slot = 0; slot < SlotCount; slot++)
        {
            Runtime.Prefs.DeleteKey("gamepad_" + slot);
            set_slot_text(slot, DefaultKeys[slot]);
        }
        panel_setup_button_gamepad?.SetActive(false);
    }

    /// <summary>Prepares the settings panel; the hub's show_gamepad opens it.</summary>
    public void show_setting_gamepad()
    {
        panel_setup_button_gamepad?.SetActive(false);
        reset_status_gamepad();
        for (int slot = 0; slot < SlotCount; slot++) set_slot_text(slot, key_code_gamepad[slot]);
        is_gamepad = false;
        is_setup_gamepad = false;
        is_in_setting_gamepad = true;
        obj_btn_edit_all?.SetActive(true);
        obj_btn_edit_all_done?.SetActive(false);
        obj_btn_set_default?.SetActive(true);
        var names = Runtime.Input.JoystickNames;
        if (names.Length > 0)
        {
            foreach (var name in names)
                if (txt_gamepad_name != null) txt_gamepad_name.text = name;
            txt_gamepad_name?.SceneObject.SetActive(true);
        }
        else txt_gamepad_name?.SceneObject.SetActive(false);
    }

    /// <summary>Leaves the settings without hiding anything: slot keys reach the game again.</summary>
    public void close_setting_gamepad()
    {
        is_in_setting_gamepad = false;
        is_gamepad = true;
    }

    // Connection poll.

    void check_connect_gamepad() => StartTask(try_check_gamepad_connect());

    // One task polls for good: a new task per poll would feed the collector every few seconds.
    IEnumerator try_check_gamepad_connect()
    {
        var poll = Wait.Seconds(PollSeconds);
        while (true)
        {
            yield return poll;
            var names = Runtime.Input.JoystickNames;
            act_status_change_gamepad?.Invoke(names.Length > 0 ? names[0] ?? "" : "");
        }
    }
}
