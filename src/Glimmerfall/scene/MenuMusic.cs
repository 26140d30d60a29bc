using Glimmerfall.Audio;
using Glimmerfall.Platform;

namespace Glimmerfall.Scene;

/// <summary>Starts the menu tune before the first frame.</summary>
public sealed class MenuMusic : Component
{
    protected internal override void Start() => AudioManager.Instance?.Play(AudioManager.MENU_SONG);
}
