using System.Numerics;
using Glimmerfall.Board;
using Glimmerfall.Engine.Core;
using Glimmerfall.Engine.Graphics;
using Glimmerfall.Engine.Text;
using Glimmerfall.Engine.Ui;
using Glimmerfall.Online.Sharing;
using Glimmerfall.Screens;

namespace Glimmerfall.Scene;

/// <summary>
/// The desktop's share sheet, since a desktop has none of its own: the picture, the subject and the text, a button
/// that copies the text and the picture's path to the clipboard, and one that shows the picture's folder.
/// </summary>
public sealed class SharePanel : Component, IShareSheet
{
    public const string ScreenName = "Share";

    public Image picture = null!;
    public RectTransform pictureRect = null!;
    public TextLabel subjectLabel = null!;
    public TextLabel textLabel = null!;
    public TextLabel statusLabel = null!;

    /// <summary>What is being shared.</summary>
    public ShareRequest? Current { get; private set; }

    public void Share(ShareRequest request)
    {
        Current = request;
        subjectLabel.Text = request.Subject;
        textLabel.Text = request.Text;
        statusLabel.Text = request.FilePath == null ? "The picture could not be made; the text can still be copied." : request.FilePath;
        // Each share brings a screen-sized picture of its own: the one shown before is let go at once, so sharing
        // often keeps no more than one on the graphics card.
        var previous = picture.Sprite?.Texture;
        if (previous != null && previous != request.Picture?.Texture) previous.Release();
        if (request.Picture is { } view)
        {
            picture.Sprite = Sprite.Whole(view.Texture, new Vector2(0.5f, 0.5f), 100f);
            picture.Color = Color.White;
            // The picture keeps its shape inside its frame.
            const float frameWidth = 560f, frameHeight = 860f;
            float scale = MathF.Min(frameWidth / view.Width, frameHeight / view.Height);
            pictureRect.SizeDelta = new Vector2(view.Width * scale, view.Height * scale);
        }
        else
        {
            picture.Sprite = null;
            picture.Color = new Color(1f, 1f, 1f, 0.08f);
        }

        AnimationManager.Instance?.Play(ScreenName);
    }

    /// <summary>The text, then the picture's path, on the clipboard: most places take one or the other.</summary>
    public void Copy()
    {
        if (Current == null) return;
        var text = Current.Subject + (Current.Text.Length > 0 ? "\n" + Current.Text : "") +
                   (Current.FilePath != null ? "\n" + Current.FilePath : "");
        World.Services.Clipboard.SetText(text);
        statusLabel.Text = "Copied: the text and the picture's place.";
    }

    public void OpenFolder()
    {
        if (Current?.FilePath is not { } path) return;
        var folder = Path.GetDirectoryName(path)!;
        bool opened = World.Services.FolderOpener?.OpenFolder(folder) ?? false;
        if (!opened) World.Log.Warn($"The folder {folder} cannot be shown on this system.");
        statusLabel.Text = opened ? "The picture is in the folder just opened." : "The folder cannot be opened here: " + folder;
    }

    public void Close() => AnimationManager.Instance?.End(ScreenName);

    public static SharePanel Build(UiFactory ui, MenuScreens menus)
    {
        SharePanel panel = null!;
        menus.AddScreen(ui, ScreenName, 1, node =>
        {
            ui.Panel(node, new Color(0.04f, 0.03f, 0.1f, 0.96f));
            var centre = new Vector2(0.5f, 0.5f);
            ui.Label(node, "Title", "Share", 110f, new Vector2(0.5f, 1f), new Vector2(0f, -120f), new Vector2(1000f, 160f));
            var frame = ui.Rect(node, "Frame", centre, centre, new Vector2(0f, 250f), new Vector2(580f, 880f));
            ui.Panel(frame, new Color(1f, 1f, 1f, 0.1f), blocks: false);
            var shot = ui.Rect(frame, "Picture", centre, centre, Vector2.Zero, new Vector2(495f, 860f));
            var image = shot.AddComponent<Image>(i => i.RaycastTarget = false);
            var subject = ui.Label(node, "Subject", "", 44f, centre, new Vector2(0f, -260f), new Vector2(1000f, 120f));
            var text = ui.Label(node, "Text", "", 38f, centre, new Vector2(0f, -350f), new Vector2(1000f, 70f), color: UiFactory.Dim);
            var status = ui.Label(node, "Status", "", 30f, centre, new Vector2(0f, -420f), new Vector2(1000f, 70f), color: UiFactory.Dim);
            ui.Button(node, "Copy", "Copy text", centre, new Vector2(-255f, -540f), new Vector2(470f, 140f), ResourceLoader.Palette[2],
                () => panel.Copy(), 56f);
            ui.Button(node, "Open Folder", "Open folder", centre, new Vector2(255f, -540f), new Vector2(470f, 140f), ResourceLoader.Palette[1],
                () => panel.OpenFolder(), 56f);
            ui.Button(node, "Close", "Close", new Vector2(0.5f, 0f), new Vector2(0f, 130f), new Vector2(640f, 150f),
                new Color(0.85f, 0.85f, 0.95f, 1f), () => panel.Close());
            panel = node.AddComponent<SharePanel>(p =>
            {
                p.picture = image;
                p.pictureRect = shot.GetComponent<RectTransform>()!;
                p.subjectLabel = subject;
                p.textLabel = text;
                p.statusLabel = status;
            });
            node.AddComponent<BackKeyDialog>(d => d.onBack = () => panel.Close());
        });
        return panel;
    }
}
