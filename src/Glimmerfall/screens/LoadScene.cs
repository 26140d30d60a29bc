using System.Collections;
using System.Globalization;
using Glimmerfall.Engine.Assets;
using Glimmerfall.Engine.Core;
using Glimmerfall.Engine.Text;
using Glimmerfall.Engine.Ui;

namespace Glimmerfall.Screens;

/// <summary>
/// The loading screen: loads the game's main scene in the background while its bar fills. The bar follows the
/// loader's progress but never moves faster than one full bar per second, and the scene may replace this one
/// only once the bar has passed 0.9. A load that fails leaves the screen up with the reason in its message.
/// </summary>
public sealed class LoadScene : Component
{
    public const string MainScene = "GameScene";

    /// <summary>The progress bar, 0 to 1.</summary>
    public Slider? slider;

    /// <summary>Where the reason goes when the scene cannot be loaded.</summary>
    public TextLabel? message;

    public string sceneName = MainScene;

    /// <summary>The message's text when the load fails; {0} is the loader's reason, which names the file.</summary>
    public string failureFormat = "{0}";

    /// <summary>The load under way, once it has started.</summary>
    public SceneLoadOperation? Operation { get; private set; }

    protected override void Awake()
    {
        if (slider != null) slider.Value = 0f;
    }

    protected override void Start() => StartRoutine(LoadAsync(sceneName));

    IEnumerator LoadAsync(string scene)
    {
        yield return new WaitForSeconds(0.1f);
        var operation = World.Scenes.LoadSceneAsync(scene);
        operation.AllowSceneActivation = false;
        Operation = operation;
        while (!operation.IsDone)
        {
            if (operation.HasFailed)
            {
                if (message != null) message.Text = string.Format(CultureInfo.InvariantCulture, failureFormat, operation.Error);
                yield break;
            }

            float target = MathUtil.Clamp01(operation.Progress / 0.9f);
            if (slider != null)
            {
                slider.Value = MathUtil.MoveTowards(slider.Value, target, Time.DeltaTime);
                if (slider.Value > 0.9f) operation.AllowSceneActivation = true;
            }
            else if (target >= 1f) operation.AllowSceneActivation = true;

            yield return null;
        }
    }
}
