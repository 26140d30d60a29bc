using System.Runtime;
using Glimmerfall.Engine.Assets;
using Glimmerfall.Engine.Audio;
using Glimmerfall.Engine.Core;
using Glimmerfall.Engine.Graphics;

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

    /// <summary>
    /// Sends a decoded picture to the graphics card; a large one's pixels are given back to the system at once,
    /// rather than staying beside their copy on the card until the collector comes by (under a software renderer
    /// the card's copy is the process's memory too).
    /// </summary>
    void UploadPicture(Texture texture)
    {
        long bytes = texture.Pixels?.LongLength ?? 0;
        renderer.Upload(texture);
        if (bytes < LargePicture || texture.Pixels != null) return;
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        NativeHeap.Trim();
    }

    public override void Collected() => NativeHeap.Trim();

    /// <summary>Pictures this large (a full-screen background) are worth a collection of their own.</summary>
    const long LargePicture = 4L << 20;

    public override void Prepare(object decoded)
    {
        if (decoded is FontFile file) file.HostHandle = FontFace.Prepare(file.Data, file.Path);
    }

    public override void Upload(object decoded)
    {
        switch (decoded)
        {
            case Texture texture:
                UploadPicture(texture);
                break;
            case PictureFolder folder:
                foreach (var texture in folder.Textures) UploadPicture(texture);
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
