using System.Collections;
using Glimmerfall.Engine.Core;
using Glimmerfall.Engine.Graphics;
using Glimmerfall.Engine.Shell;

namespace Glimmerfall.Online.Sharing;

/// <summary>
/// Sharing and the outside links: share the game with a picture of the screen, open the contact page, open the
/// video page. The scene attaches the world, the addresses and the share sheet; before that every operation
/// refuses quietly.
/// </summary>
public static class SocialUtils
{
    /// <summary>The picture of a share, in the cache folder; every share replaces it.</summary>
    public const string SharedPicture = "game.png";

    /// <summary>The file name a shared texture goes by.</summary>
    public const string TexturePicture = "Lexigrid.png";

    static World? world;
    static SocialSettings settings = new();
    static IShareSheet? sheet;

    // Each world attaches its own: a replay's world, built beside the player's, must leave the player's in place.
    static SocialUtils()
    {
        SingletonRegistry.Register(() => world, v => world = v, null);
        SingletonRegistry.Register(() => settings, v => settings = v, new SocialSettings());
        SingletonRegistry.Register(() => sheet, v => sheet = v, null);
    }

    public static void Attach(World attachedTo, SocialSettings addresses, IShareSheet? shareSheet)
    {
        world = attachedTo;
        settings = addresses;
        sheet = shareSheet;
    }

    /// <summary>Opens the contact page; without one, the game's own way to write to its makers.</summary>
    public static void ContactUS()
    {
        if (settings.contactUrl.Length == 0 && settings.noContactPage is { } instead)
        {
            instead();
            return;
        }

        Open(settings.contactUrl);
    }

    public static void Youtube() => Open(settings.videoUrl);

    /// <summary>Shares a texture's picture as "Lexigrid.png", with the subject and the text.</summary>
    public static void Share(string subject, string text, Texture texture)
    {
        if (world == null || sheet == null) return;
        string? path = null;
        try
        {
            path = Path.Combine(world.Services.Folders.Cache, TexturePicture);
            if (texture.Path.Length == 0 || !File.Exists(texture.Path)) path = null;
            else File.Copy(texture.Path, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            world.Log.Warn($"The picture to share cannot be written: {e.Message}");
            path = null;
        }

        sheet.Share(new ShareRequest(subject, text, path));
    }

    /// <summary>
    /// A routine the caller starts: after the frame is drawn, the screen goes to "game.png" in the cache folder,
    /// replacing any earlier one, and the share sheet opens with it, the subject and the text.
    /// </summary>
    public static IEnumerator Share(string subject, string text)
    {
        yield return WaitForEndOfFrame.Instance;
        if (world == null || sheet == null) yield break;
        var picture = world.Services.Capture?.Capture();
        string? path = null;
        ScreenPictureView? view = null;
        if (picture != null)
        {
            try
            {
                path = Path.Combine(world.Services.Folders.Cache, SharedPicture);
                picture.SavePng(path);
                view = ScreenPictureView.Of(picture, path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                world.Log.Warn($"The picture to share cannot be written: {e.Message}");
                path = null;
            }
        }

        sheet.Share(new ShareRequest(subject, text, path, view));
    }

    static void Open(string url)
    {
        if (world != null && !UrlOpener.Open(world, url)) settings.cannotOpen?.Invoke(url);
    }
}
