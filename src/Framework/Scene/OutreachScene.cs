/*
 * Builds the rate, share and promotion panels, and two templates: a share service's button and an
 * app icon for the exit strip. Each Build method creates its objects, wires the buttons to methods
 * of t and stores in t's fields the objects that are to be shown, filled or copied later. Parts
 * that start hidden or idle are switched off here and handed over in that state. Texts with fixed
 * wording are registered under a key, while texts that depend on the moment start empty.
 */
using System.Numerics;
using Trays.Platform.Animation;
using Trays.Platform.Scenes;
using Trays.Platform.Ui;

namespace Trays.Framework;

/// <summary>The rate, share and promotion panels, and the rows of the other-apps list and the exit strip.</summary>
public static partial class TavrinScene
{
    /// <summary>Size of a share service button and of an app icon in the exit strip.</summary>
    public const float ShareButtonSize = 150, ExitIconSize = 170;

    sealed partial class Builder
    {
        /// <summary>Registers the text under its key, so the chosen language reaches it.</summary>
        Text Keyed(string key, Text text) => keys.Add(key, text);

        public void BuildRate()
        {
            t.panel_rate = Panel("panel_rate", new(940, 820), new(1100, 700), scrim: false, out var card);
            Header(card, "rate_app", "Rate this app", FrameworkIcons.Star, Theme.Warning, t.close);
            // Centred 280 below the card's top and 150 high, the banner covers 205 to 355, just
            // short of the 380 passed for the tip below it.
            var stars = Kit.Image(card, "Stars", RectAnchors.At(0.5f, 1, 0, -280, 300, 150), Color.White, OutreachIcons.Stars);
            stars.PreserveAspect = true;
            stars.RaycastTarget = false;
            var tip = Keyed(Tavrin.RateTipKey, Kit.Label(card, "txt_rate_tip", Fill(380, 200, 72), Tavrin.RateTipDefault, Theme.FontBody, Theme.TextSecondary));
            tip.BestFit = true;
            t.txt_rate_tip = tip;
            var rate = Primary(card, "btn_rate", Bottom(60, Theme.ButtonHeight, 120), "Rate now", t.app_rate);
            // The button is built with an English caption, so its inner text has to be registered
            // separately for a translation to reach it.
            Keyed("rate_now", Label(rate));
            t.btn_rate = rate.SceneObject;
        }

        public void BuildShare()
        {
            t.panel_share = Panel("panel_share", new(960, 790), new(1240, 780), scrim: false, out var card);
            Header(card, "share", "Share", FrameworkIcons.Share, Theme.Accent, t.hide_share);
            // Not registered under a key, unlike the rate tip: the words have to be set through
            // t.txt_share_tip, and until then the line is blank.
            var tip = Kit.Label(card, "txt_share_tip", Top(176, 150, 64), "", Theme.FontBody, Theme.TextSecondary, TextAlign.MiddleLeft);
            tip.BestFit = true;
            t.txt_share_tip = tip;
            // In the field's and the buttons' place while the game has no public page: what will be here.
            var none = Kit.Rect(card, "share_no_link", Fill(346, 70, 64));
            var chip = Kit.Image(none, "Chip", RectAnchors.At(0.5f, 1, 0, -90, 180, 180), Theme.AccentSoft, Theme.CircleSprite);
            chip.RaycastTarget = false;
            var glyph = Kit.Image(chip.SceneObject, "Icon", new RectAnchors { Min = new(0.22f, 0.22f), Max = new(0.78f, 0.78f) }, Theme.Accent, FrameworkIcons.Share);
            glyph.PreserveAspect = true;
            glyph.RaycastTarget = false;
            // The label is 200 shorter than its parent and its centre sits 100 lower, so its
            // bottom edge stays put and its top edge drops by 200. That clears the 180-high chip
            // with a gap of 20; a larger chip needs both numbers changed, the offset by half as
            // much as the size.
            keys.Add("share_no_link_later", Kit.Label(none, "Text", new RectAnchors { Min = new(0, 0), Max = new(1, 1), SizeDelta = new(0, -200), Offset = new(0, -100) },
                "Once it has one, you can share it from here by mail, X, WhatsApp and more.", Theme.FontSmall, Theme.TextSecondary)).BestFit = true;
            // This block starts at the same 346 as the link field, so the two would overlap if
            // both were shown. The field and the button row start visible and this one hidden;
            // whoever shows it has to hide them.
            none.SetActive(false);
            t.obj_share_no_link = none;
            var field = Kit.InputField(card, "inp_link_share", Top(346, Theme.FieldHeight, 60), "https://");
            Highlighted.Add(field.Caret!);
            t.inp_link_share = field;

            var area = Kit.Rect(card, "area_all_item_share", Bottom(70, ShareButtonSize + 40, 40));
            var row = area.AddComponent<HorizontalLayoutGroup>();
            row.Spacing = Theme.SpaceM;
            row.Align = LayoutAlign.Center;
            // The area is 190 high and a button 150. The group leaves heights alone, so the
            // buttons keep the square size set on their template.
            row.ControlChildHeight = false;
            t.area_all_item_share = area.Transform;

            // A service's button: a rounded tile its icon, fetched from the service, fills; the
            // icons are rounded tiles themselves, and the focus rim follows the same corners.
            var item = runtime.CreateTemplate("item_share_prefab");
            item.Transform.Size = new Vector2(ShareButtonSize, ShareButtonSize);
            var face = item.AddComponent<Image>();
            face.Sprite = Theme.ButtonSprite;
            face.Type = ImageType.Sliced;
            face.Color = Theme.SurfaceAlt;
            var btn = item.AddComponent<Button>();
            btn.TargetGraphic = face;
            // No click is wired on this template, unlike the exit row's: each copy needs its own
            // action.
            GamepadPanelScene.AddFocusRing(btn);
            var icon = Kit.Image(item, "icon", new RectAnchors { Min = new(0.12f, 0.12f), Max = new(0.88f, 0.88f) }, Color.White, FrameworkIcons.Share);
            // Replaces the white passed above, so the share glyph standing in for a service's icon
            // looks muted. The anchors leave 12% free at each side, which makes it 114 wide on a
            // 150 tile.
            icon.Color = Theme.TextSecondary;
            icon.PreserveAspect = true;
            icon.RaycastTarget = false;
            t.item_share_prefab = item;
        }

        public void BuildAds()
        {
            t.panel_ads = Panel("panel_ads", new(940, 1380), new(1400, 860), scrim: true, out var card);
            var close = CloseButton(card, t.hide_ads);
            t.button_close_ads = close;
            // The card has no visible close button until it is activated through
            // t.button_close_ads.
            close.SetActive(false);

            var picture = Kit.Image(card, "pic_img_ads", RectAnchors.At(0.5f, 1, 0, -300, 360, 360), Color.White, FrameworkIcons.App);
            picture.PreserveAspect = true;
            picture.RaycastTarget = false;
            var anim = picture.SceneObject.AddComponent<Animator>();
            // Scale goes from 1 to 1.06 and back, and equal first and last frames let the cycle
            // repeat without a jump. At its largest the upright picture reaches about 491 below
            // the card's top, still above the title at 520. Only scale is animated, so the clip
            // does not compete with the anchors the layout sets.
            anim.Add(new AnimationClip("breathe", 2.4f, true, new Track("", TrackProperty.Scale,
                new Keyframe(0, new Vector4(1, 1, 1, 0)), new Keyframe(1.2f, new Vector4(1.06f, 1.06f, 1, 0)), new Keyframe(2.4f, new Vector4(1, 1, 1, 0)))));
            anim.Play("breathe");
            // The clip is chosen first and the animator then switched off, so enabling the
            // component is what sets the picture moving.
            anim.Enabled = false;
            t.pic_img_ads = picture;
            // The first anchors repeat those the picture was created with, so change both
            // together. In landscape it covers 100 to 460 from the card's left edge.
            layout.Add(picture.Transform, RectAnchors.At(0.5f, 1, 0, -300, 360, 360), RectAnchors.At(0, 0.5f, 280, 30, 360, 360));

            var title = Kit.Label(card, "txt_ads_product_title", Top(520, 100, 70), "", Theme.FontTitle, Theme.TextPrimary, style: FontStyle.Bold);
            title.BestFit = true;
            title.Wrap = false;
            t.txt_ads_product_title = title;
            var tip = Kit.Label(card, "txt_ads_product_tip", Fill(640, 330, 80), "", Theme.FontBody, Theme.TextSecondary, TextAlign.UpperCenter);
            tip.BestFit = true;
            t.txt_ads_product_tip = tip;
            var timer = Kit.Slider(card, "slider_timer_ads", Bottom(230, 24, 120), interactive: false);
            Highlighted.Add(timer.Fill!);
            t.slider_timer_ads = timer;
            var download = Primary(card, "btn_ads_download", Bottom(70, Theme.ButtonHeight, 120), "Get it", t.btn_ads_download_app);
            Keyed("ads_download", Label(download));

            // Landscape: the picture at the left, the words and buttons beside it.
            var right = new Vector2(280, 0);
            // With a shift of 280 a band loses 560 of its width and its centre moves 280 right:
            // the left edge moves in by 560, past the picture, and the right edge stays where it
            // was.
            layout.Add(title.Transform, Top(520, 100, 70), Shifted(Top(150, 100, 70), right));
            layout.Add(tip.Transform, Fill(640, 330, 80), Shifted(Fill(270, 320, 80), right));
            layout.Add(timer.Transform, Bottom(230, 24, 120), Shifted(Bottom(210, 24, 120), right));
            layout.Add(download.Transform, Bottom(70, Theme.ButtonHeight, 120), Shifted(Bottom(70, Theme.ButtonHeight, 120), right));
        }

        /// <summary>A band made narrower by twice the shift's width and moved right by it.</summary>
        static RectAnchors Shifted(RectAnchors a, Vector2 shift) =>
            new() { Min = a.Min, Max = a.Max, SizeDelta = a.SizeDelta - new Vector2(2 * shift.X, 0), Offset = a.Offset + shift };

        /// <summary>
        /// Relies on the button having a descendant named "Text". If it is renamed, building the
        /// panel fails here, as the null-forgiving operators check nothing at run time.
        /// </summary>
        static Text Label(Button b) => b.SceneObject.FindDescendant("Text")!.GetComponent<Text>()!;

        /// <summary>A small row of the exit dialog's strip: the app's icon and nothing else.</summary>
        public void BuildExitRow()
        {
            var item = runtime.CreateTemplate("item_app_exit_prfab");
            item.Transform.Size = new Vector2(ExitIconSize, ExitIconSize);
            // The same component as the app list's rows, but only its icon field is set here, so
            // code that fills a row must not count on a name or on link and share buttons.
            var row = item.AddComponent<Tavrin_item_app>();
            var face = item.AddComponent<Image>();
            face.Sprite = Theme.ButtonSprite;
            face.Type = ImageType.Sliced;
            face.Color = Theme.SurfaceAlt;
            var btn = item.AddComponent<Button>();
            btn.TargetGraphic = face;
            btn.OnClick.AddListener(row.click);
            GamepadPanelScene.AddFocusRing(btn);
            var icon = Kit.Image(item, "img_icon", RectAnchors.Stretch(14), Color.White, FrameworkIcons.App);
            icon.PreserveAspect = true;
            icon.RaycastTarget = false;
            row.img_icon = icon;
            t.item_app_exit_prfab = item;
        }
    }
}
