/*
 * Both methods write the same tag, blend factors, depth flag, keywords and queue, so either one
 * replaces all that the other set; a setting added to one belongs in both.
 */
using Glimmerfall.Engine.Graphics;

namespace Glimmerfall.Toolkit;

/// <summary>Switches a material between opaque drawing and drawing that fades with its colour's alpha.</summary>
public static class MaterialExtensions
{
    public static void ToOpaqueMode(this Material material)
    {
        material.SetOverrideTag("RenderType", "");
        // One and Zero make the new colour replace what was drawn, whatever its alpha.
        material.SetInt("_SrcBlend", (int)BlendFactor.One);
        material.SetInt("_DstBlend", (int)BlendFactor.Zero);
        material.SetInt("_ZWrite", 1);
        material.DisableKeyword("_ALPHATEST_ON");
        material.DisableKeyword("_ALPHABLEND_ON");
        material.DisableKeyword("_ALPHAPREMULTIPLY_ON");
        material.RenderQueue = -1;
    }

    public static void ToFadeMode(this Material material)
    {
        material.SetOverrideTag("RenderType", "Transparent");
        // At alpha 0.25 the result is a quarter this colour and three quarters what lies behind.
        material.SetInt("_SrcBlend", (int)BlendFactor.SrcAlpha);
        material.SetInt("_DstBlend", (int)BlendFactor.OneMinusSrcAlpha);
        // Without depth writes, a half-faded surface does not hide things drawn after it.
        material.SetInt("_ZWrite", 0);
        material.DisableKeyword("_ALPHATEST_ON");
        material.EnableKeyword("_ALPHABLEND_ON");
        material.DisableKeyword("_ALPHAPREMULTIPLY_ON");
        material.RenderQueue = 3000;
    }
}
