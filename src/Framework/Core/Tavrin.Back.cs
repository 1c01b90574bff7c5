using Trays.Platform.Input;
using Trays.Platform.Scenes;

namespace Trays.Framework;

public partial class Tavrin
{
    SceneObject? canvas_object => Canvas_tavrin?.SceneObject;

    /// <summary>Hides every framework panel and the framework layer itself.</summary>
    void hide_all_panel()
    {
        panel_exit?.SetActive(false);
        panel_box?.SetActive(false);
        panel_msg?.SetActive(false);
        panel_loading?.SetActive(false);
        panel_search?.SetActive(false);
        hide_accounts_step();
        hide_outreach_step();
        canvas_object?.SetActive(false);
        hide_media_step();
        if (type_app == TypeApp.Game) hide_gamepad_framework_step();
    }

    /// <summary>Hides every framework panel, then tells the app.</summary>
    public void close()
    {
        hide_all_panel();
        act_after_close_all_box?.Invoke();
    }

    /// <summary>Opens the exit dialog; the makers' other apps fill its strip when they arrive.</summary>
    public void show_exit()
    {
        canvas_object?.SetActive(true);
        panel_exit?.SetActive(true);
        show_exit_outreach_step();
    }

    public void app_exit()
    {
        Runtime.Log.Info("Application Exit");
        Runtime.Device.Quit();
    }

    /// <summary>
    /// The back key: the app's own panels first, then the framework's, then the exit dialog, then
    /// quit. Each press closes only the panel on top, so a message over a form leaves the form
    /// with what was typed in it, and the app's panel opened over a framework one goes first.
    /// </summary>
    public void act_Escape()
    {
        is_next_check_exit = true;
        if (act_check_exit_app != null)
        {
            act_check_exit_app();
            if (!is_next_check_exit) return;
        }
        var top = top_back_panel();
        if (top is { } p && p.panel == panel_exit) app_exit();
        else if (top is { } q) close_back_panel(q);
        else if (Canvas_tavrin is { IsActiveAndEnabled: true }) close();
        else show_exit();
    }

    /// <summary>A framework panel the back key closes by itself, and how it closes.</summary>
    internal readonly record struct BackPanel(SceneObject panel, Action close);

    /// <summary>The open framework panel shown last, or null when none is open.</summary>
    BackPanel? top_back_panel()
    {
        var panels = back_panels();
        var top = SceneObject.LastShown(panels.Select(p => (SceneObject?)p.panel));
        return top == null ? null : panels.First(p => p.panel == top);
    }

    /// <summary>
    /// Whether <paramref name="panel"/> (an app's own) was opened after every framework panel in
    /// view, so that it is the one the back key should close.
    /// </summary>
    public bool is_over_framework_panels(SceneObject panel)
    {
        if (!panel.ActiveInHierarchy) return false;
        var top = top_back_panel();
        return top == null || panel.ShownAt > top.Value.panel.ShownAt;
    }

    List<BackPanel> back_panels()
    {
        var panels = new List<BackPanel>();
        void add(SceneObject? panel, Action? close = null)
        {
            if (panel != null) panels.Add(new BackPanel(panel, close ?? (() => panel.SetActive(false))));
        }
        add(panel_exit);
        add(panel_msg);
        add(panel_loading);
        add(panel_search);
        add(panel_box, () =>
        {
            panel_box!.SetActive(false);
            act_close?.Invoke();
        });
        back_panels_accounts_step(panels);
        back_panels_outreach_step(panels);
        back_panels_media_step(panels);
        back_panels_gamepad_step(panels);
        return panels;
    }

    /// <summary>Closes one panel; the last one closing closes the framework layer as a whole.</summary>
    void close_back_panel(BackPanel top)
    {
        top.close();
        if (top_back_panel() == null) close();
        // The keys go back to the panel underneath.
        else if (type_app == TypeApp.Game) set_gamepad_in_framework_step(false);
    }

    // Each room adds the panels it owns, and hides them with the rest.
    partial void back_panels_accounts_step(List<BackPanel> panels);
    partial void back_panels_outreach_step(List<BackPanel> panels);
    partial void back_panels_media_step(List<BackPanel> panels);
    partial void back_panels_gamepad_step(List<BackPanel> panels);
    partial void hide_accounts_step();
    partial void hide_outreach_step();
    partial void hide_media_step();
    // The exit dialog's strip of the makers' other apps.
    partial void show_exit_outreach_step();
    /// <summary>While an ad counts down, it takes the frame (the back key waits); true then.</summary>
    private partial bool ads_step();

    /// <summary>Called by the app's back-key handler when it closed something of its own.</summary>
    public void set_no_check_exit_app() => is_next_check_exit = false;

    public override void Update()
    {
        show_save_failed_once();
        if (ads_step()) return;
        if (Runtime.Input.GetKeyDown(KeyCode.Escape)) act_Escape();
    }
}
