using Tarvex.Engine;

namespace Quorvel.Lettra.Legacy;

/// <summary>The older interface of a 3D text: sits beside a <see cref="Tarvex.Lettra"/> and exposes its layout
/// parameters as <see cref="layout"/>.</summary>
public class LettraInterface : Behaviour
{
    Tarvex.Lettra? _text;

    /// <summary>The text on this object (null when there is none).</summary>
    public Tarvex.Lettra? Text => _text != null && !_text.IsDestroyed ? _text : _text = SceneObject.GetComponent<Tarvex.Lettra>();

    /// <summary>The layout parameters of the text beside this component, with its <c>CurveXY</c>; null without a text.</summary>
    public Tarvex.LettraLayoutParameter? layout => Text?.LayoutParameter;
}
