namespace Glimmerfall.Engine.Assets;

/// <summary>
/// The host's part of the background loader: what it makes of a decoded asset beyond the library's own
/// decoding (<see cref="Prepare"/>, off the frame loop), and the copy it keeps for drawing or playing
/// (<see cref="Upload"/>, on the frame loop, where the graphics and audio devices may be used). The headless
/// host keeps the library's decoding alone.
/// </summary>
public class AssetUploader
{
    /// <summary>Runs on the loader's worker thread after the library decoded <paramref name="decoded"/>.</summary>
    /// <exception cref="ResourceException">The host cannot use the file.</exception>
    public virtual void Prepare(object decoded) { }

    /// <summary>Runs on the frame loop; a picture here goes to the graphics card, a sound to the audio device.</summary>
    public virtual void Upload(object decoded) { }

    /// <summary>
    /// Runs on the frame loop after each of the loader's full collections: a host may give back to the system
    /// what its own libraries freed meanwhile (the pictures' copies, the buffers their upload used).
    /// </summary>
    public virtual void Collected() { }
}
