using Glimmerfall.Platform;

namespace Glimmerfall.Desktop;

/// <summary>
/// The desktop's part of the background loader: it rasterises a font's glyphs off the window's thread, and on
/// it uploads pictures to the graphics card, sounds to the audio device and the font to the text renderer.
/// </summary>
internal sealed class RaylibAssetUploader : AssetUploader
{
    readonly FrameRenderer renderer;
    readonly FontFace font;
    readonly Func<IAudioBackend> audio;
    readonly ILog log;

    public RaylibAssetUploader(FrameRenderer renderer, FontFace font, Func<IAudioBackend> audio, ILog log)
    {
        this.renderer = renderer;
        this.font = font;
        this.audio = audio;
        this.log = log;
    }

    public override void Prepare(object decoded)
    {
        if (decoded is FontFile file) file.HostHandle = FontFace.Prepare(file.Data, file.Path);
    }

    public override void Upload(object decoded)
    {
        switch (decoded)
        {
            case Texture texture:
                renderer.Upload(texture);
                break;
            case PictureFolder folder:
                foreach (var texture in folder.Textures) renderer.Upload(texture);
                break;
            case SoundClip clip:
                if (audio() is RaylibAudioBackend device) device.Preload(clip);
                else clip.SetSamples(null, 0);
                break;
            case FontFile { HostHandle: PreparedFont prepared } file:
                file.HostHandle = null;
                if (!font.Replace(prepared)) log.Error($"Font cannot be uploaded, the built-in font stays: {file.Path}");
                break;
        }
    }
}
