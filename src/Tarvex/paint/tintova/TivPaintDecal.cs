/*
 * Turns hits from the screen inputs into paint commands for the textures of paintable models. A
 * hit method fills the shared command instance of its kind in steps: state and location, then
 * shape and material from brush values changed by the modifiers, and last the submit. World hits
 * go to SubmitAll with a centre and a reach radius, while coordinate hits go straight to the hit
 * model's textures of the same group. LateUpdate refreshes brush values from the static remote
 * fields of TivPaintDecal, which the decal, sphere and fill components share.
 */
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>Receives hits of the screen-hit inputs on its object.</summary>
public interface ITivHitPoint { void HandleHitPoint(bool preview, int priority, float pressure, int seed, Vector3 position, Quaternion rotation); }
public interface ITivHitLine { void HandleHitLine(bool preview, int priority, float pressure, int seed, Vector3 position, Vector3 endPosition, Quaternion rotation); }
public interface ITivHitTriangle { void HandleHitTriangle(bool preview, int priority, float pressure, int seed, Vector3 a, Vector3 b, Vector3 c, Quaternion rotation); }
public interface ITivHitQuad { void HandleHitQuad(bool preview, int priority, float pressure, int seed, Vector3 position, Vector3 endPosition, Vector3 position2, Vector3 endPosition2, Quaternion rotation); }
public interface ITivHitCoord { void HandleHitCoord(bool preview, int priority, float pressure, int seed, TivHit hit, Quaternion rotation); }

/// <summary>A 3D hit handed to coordinate receivers: the hit object and its texture coordinates.</summary>
public readonly record struct TivHit(SceneObject Root, Vector3 Point, Vector3 Normal, Vector2 Coord0, Vector2 Coord1, Vector2 Coord2, Vector2 Coord3)
{
    /// <summary>
    /// First and any value outside the enum give Coord0.
    /// </summary>
    public Vector2 Coord(TivCoord c) => c switch { TivCoord.Second => Coord1, TivCoord.Third => Coord2, TivCoord.Fourth => Coord3, _ => Coord0 };
}

/// <summary>The decal paint component: turns hits into projected, shaped stamps.</summary>
public partial class TivPaintDecal : Behaviour, ITivHitPoint, ITivHitLine, ITivHitTriangle, ITivHitQuad, ITivHitCoord
{
    /// <summary>
    /// layers, group, targetModel and targetTexture do not shape the stamp; they are handed to
    /// SubmitAll with each world hit. Coordinate hits look at group alone.
    /// </summary>
    public int layers = ~0;
    public TivModel? targetModel;
    public int group;
    public TivPaintableTexture? targetTexture;
    public TivBlendMode blendMode = TivBlendMode.AlphaBlend(TivBlendMode.All);
    public Texture? texture, shape;
    public TivChannel shapeChannel = TivChannel.Alpha;
    public Color color = Color.White;
    public float opacity = 1, angle;
    public Vector3 scale = Vector3.One;
    /// <summary>
    /// radius multiplies scale to give the stamp size, so both must be non-zero on every axis for
    /// anything to be painted.
    /// </summary>
    public float radius = 0.1f, hardness = 3, wrapping = 1, normalFront = 1, normalBack, normalFade = 0.01f;
    public Texture? tileTexture;
    public Transform? tileTransform;
    public float tileOpacity = 1, tileTransition = 4;
    public List<TivModifier> modifiers = new();

    /// <summary>Copies the brush statics into this component's values.</summary>
    public override void LateUpdate() => TakeRemote();

    /// <summary>
    /// These five values are overwritten at each late step, so a change made directly on the
    /// component lasts only until the next one. Angle, hardness, shape and the tile values are left
    /// alone.
    /// </summary>
    public void TakeRemote()
    {
        texture = remoteTexture;
        color = remoteColor;
        // Pressure weakens the opacity but leaves the decal's radius alone: a remote opacity of
        // 0.8 at factor 0.5 gives 0.4.
        opacity = remoteOpacity * remotePressure;
        radius = remoteRadius;
        scale = remoteScale;
    }

    public void HandleHitPoint(bool preview, int priority, float pressure, int seed, Vector3 position, Quaternion rotation)
    {
        // The shift depends on the seed, so the same seed and position land on the same spot. Only
        // point hits are shifted; lines, triangles and quads keep their positions.
        position = TivModifier.ModifyPosition(modifiers, seed, position);
        // One command object serves all hits of this kind, so state, location, shape and material
        // must all be set again before each submit.
        var c = TivCommandDecal.Instance;
        c.SetState(preview, priority);
        // The flag is true for world positions; HandleHitCoord passes false for positions in
        // texture space.
        c.SetLocation(position, true);
        HandleHitCommon(c, pressure, seed, rotation, position);
    }

    public void HandleHitLine(bool preview, int priority, float pressure, int seed, Vector3 position, Vector3 endPosition, Quaternion rotation)
    {
        var c = TivCommandDecal.Instance;
        c.SetState(preview, priority);
        c.SetLocation(position, endPosition, true);
        HandleHitCommon(c, pressure, seed, rotation, position);
    }

    public void HandleHitTriangle(bool preview, int priority, float pressure, int seed, Vector3 a, Vector3 b, Vector3 c2, Quaternion rotation)
    {
        var c = TivCommandDecal.Instance;
        c.SetState(preview, priority);
        c.SetLocation(a, b, c2, true);
        // The first corner is only a fallback for the reach centre; HandleHitCommon takes the
        // command's own centre when the location has extrusions.
        HandleHitCommon(c, pressure, seed, rotation, a);
    }

    public void HandleHitQuad(bool preview, int priority, float pressure, int seed, Vector3 position, Vector3 endPosition, Vector3 position2, Vector3 endPosition2, Quaternion rotation)
    {
        var c = TivCommandDecal.Instance;
        c.SetState(preview, priority);
        c.SetLocation(position, endPosition, position2, endPosition2, true);
        HandleHitCommon(c, pressure, seed, rotation, position);
    }

    /// <summary>A 2D hit: the stamp is placed at the texture coordinate and measured in UV units.</summary>
    public void HandleHitCoord(bool preview, int priority, float pressure, int seed, TivHit hit, Quaternion rotation)
    {
        // The collider that was hit may sit on a child object, so the model is looked for among
        // the parents too.
        var model = hit.Root.GetComponentInParent<TivModel>();
        if (model == null) return;
        // A model either names its paintable or is one itself; with neither there are no textures
        // to paint.
        var p = model.paintable ?? model as TivPaintable;
        if (p == null) return;
        // Activation has to come before the loop reads paintableTextures.
        if (!p.activated) p.Activate();
        foreach (var t in p.paintableTextures)
        {
            if (t.group != group) continue;
            // Textures of one model may use different UV channels, so location and command are set
            // afresh for each texture.
            var uv = hit.Coord(t.coord);
            var c = TivCommandDecal.Instance;
            c.SetState(preview, priority);
            c.SetLocation(new Vector3(uv, 0), false);
            // The target texture is already known here, so no reach is worked out and the command
            // skips the search that SubmitAll makes for world hits.
            if (PrepareCommon(c, pressure, seed, rotation, out _)) TivPaintableManager.Submit(c, model, t);
        }
    }

    void HandleHitCommon(TivCommandDecal c, float pressure, int seed, Quaternion rotation, Vector3 position)
    {
        if (!PrepareCommon(c, pressure, seed, rotation, out float worldRadius)) return;
        // A single point is its own centre. For a line, triangle or quad the centre comes from the
        // command, so SetLocation must have run before this.
        c.ReachCentre = c.Extrusions == 0 ? position : c.Centre;
        c.ReachRadius = c.Reach(worldRadius);
        TivPaintableManager.SubmitAll(c, c.ReachCentre, c.ReachRadius, layers, group, targetModel, targetTexture);
    }

    /// <summary>The common values, size and material of a hit; false when the stamp has no size.</summary>
    internal bool PrepareCommon(TivCommandDecal c, float pressure, int seed, Quaternion rotation, out float worldRadius)
    {
        // The modifiers work on copies. Writing to the fields instead would make the multiplying
        // ones, such as opacity and radius, build up from hit to hit.
        float o = opacity, r = radius, h = hardness, a = angle;
        var s = scale;
        var col = color;
        var tex = texture;
        TivModifier.Apply(modifiers, seed, pressure, ref col, ref a, ref o, ref r, ref s, ref h, ref tex);
        var size = s * r;
        // Read after the modifiers, since one of them may have swapped the texture. A shape, when
        // set, decides the proportions instead of the texture.
        float aspect = Aspect(shape ?? tex);
        // The longer side keeps its size and the other shrinks: a 200 by 100 image has aspect 2,
        // so size (0.1, 0.1) becomes (0.1, 0.05); at 100 by 200 it is X that is halved.
        if (aspect > 1) size.Y /= aspect; else size.X *= aspect;
        c.SetShape(rotation, size, a);
        var tileMatrix = tileTransform?.LocalToWorldMatrix ?? Matrix4x4.Identity;
        c.SetMaterial(blendMode, tex, shape, shapeChannel, h, wrapping, normalBack, normalFront, normalFade, col, o, tileTexture, tileMatrix, tileOpacity, tileTransition);
        // The command is shared, so a mask left from an earlier use must not carry over into this
        // stamp.
        c.ClearMask();
        // The length of the size vector: (0.1, 0.05, 0.1) gives 0.15.
        worldRadius = size.Length();
        // One zero axis is enough to reject the stamp, while negative axes pass, because a flipped
        // stamp has a negative scale.
        return worldRadius > 0 && size.X != 0 && size.Y != 0 && size.Z != 0;
    }

    static float Aspect(Texture? t)
    {
        if (t == null) return 1;
        int h = TivPaintableTexture.TextureHeight(t);
        // The cast keeps the fraction, so 100 by 200 gives 0.5 and not 0. A height of zero counts
        // as square.
        return h > 0 ? TivPaintableTexture.TextureWidth(t) / (float)h : 1;
    }

    /// <summary>
    /// A negative axis mirrors the stamp, and a second call turns it back.
    /// </summary>
    public void FlipHorizontal() => scale.X = -scale.X;
    public void FlipVertical() => scale.Y = -scale.Y;
    /// <summary>
    /// The result stays within 0 and 1: 0.9 plus 0.3 gives 1.
    /// </summary>
    public void IncrementOpacity(float delta) => opacity = System.Math.Clamp(opacity + delta, 0, 1);
    public void IncrementAngle(float delta) => angle += delta;
    public void MultiplyScale(float factor) => scale *= factor;
    public void MultiplyHardness(float factor) => hardness *= factor;
}

/// <summary>The sphere paint component: solid ellipsoids in world space.</summary>
public class TivPaintSphere : Behaviour, ITivHitPoint, ITivHitLine, ITivHitTriangle, ITivHitQuad
{
    public int layers = ~0;
    public int group;
    public TivModel? targetModel;
    public TivPaintableTexture? targetTexture;
    public TivBlendMode blendMode = TivBlendMode.AlphaBlend(TivBlendMode.All);
    public Color color = Color.White;
    public float opacity = 1, angle;
    public Vector3 scale = Vector3.One;
    public float radius = 0.1f, hardness = 3;
    public Texture? tileTexture;
    public Transform? tileTransform;
    public float tileOpacity = 1, tileTransition = 4;
    public List<TivModifier> modifiers = new();

    public override void LateUpdate() => TakeRemote();

    /// <summary>
    /// Unlike the decal, the sphere applies pressure to the radius as well, so at factor 0.5 a
    /// stamp is both half as strong and half as wide.
    /// </summary>
    public void TakeRemote()
    {
        color = TivPaintDecal.remoteColor;
        opacity = TivPaintDecal.remoteOpacity * TivPaintDecal.remotePressure;
        radius = TivPaintDecal.remoteRadius * TivPaintDecal.remotePressure;
        scale = TivPaintDecal.remoteScale;
    }

    public void HandleHitPoint(bool preview, int priority, float pressure, int seed, Vector3 position, Quaternion rotation)
    {
        position = TivModifier.ModifyPosition(modifiers, seed, position);
        var c = TivCommandSphere.Instance; c.SetState(preview, priority); c.SetLocation(position, true); Common(c, pressure, seed, rotation, position);
    }

    public void HandleHitLine(bool preview, int priority, float pressure, int seed, Vector3 position, Vector3 endPosition, Quaternion rotation)
    {
        // The last argument reads the centre from the command, so SetLocation has to come first in
        // this chain.
        var c = TivCommandSphere.Instance; c.SetState(preview, priority); c.SetLocation(position, endPosition, true); Common(c, pressure, seed, rotation, c.Centre);
    }

    public void HandleHitTriangle(bool preview, int priority, float pressure, int seed, Vector3 a, Vector3 b, Vector3 c2, Quaternion rotation)
    {
        var c = TivCommandSphere.Instance; c.SetState(preview, priority); c.SetLocation(a, b, c2, true); Common(c, pressure, seed, rotation, c.Centre);
    }

    public void HandleHitQuad(bool preview, int priority, float pressure, int seed, Vector3 position, Vector3 endPosition, Vector3 position2, Vector3 endPosition2, Quaternion rotation)
    {
        var c = TivCommandSphere.Instance; c.SetState(preview, priority); c.SetLocation(position, endPosition, position2, endPosition2, true); Common(c, pressure, seed, rotation, c.Centre);
    }

    void Common(TivCommandSphere c, float pressure, int seed, Quaternion rotation, Vector3 centre)
    {
        float o = opacity, r = radius, h = hardness, a = angle;
        // The texture variable only satisfies the signature of Apply; a texture modifier has no
        // effect on a sphere.
        var s = scale; var col = color; Texture? tex = null;
        TivModifier.Apply(modifiers, seed, pressure, ref col, ref a, ref o, ref r, ref s, ref h, ref tex);
        // No correction for proportions here, as no image is stamped: the scale alone makes the
        // sphere an ellipsoid.
        var size = s * r;
        c.SetShape(rotation, size, a);
        c.SetMaterial(blendMode, col, o, h, tileTexture, tileTransform?.LocalToWorldMatrix ?? Matrix4x4.Identity, tileOpacity, tileTransition);
        c.ClearMask();
        float wr = size.Length();
        // The shared command is already partly filled at this point, which does no harm to the
        // next hit because it sets these values again.
        if (wr <= 0 || size.X == 0 || size.Y == 0 || size.Z == 0) return;
        c.ReachCentre = centre;
        c.ReachRadius = c.Reach(wr);
        // The same centre and radius that were stored on the command go to the search, so both
        // describe one region.
        TivPaintableManager.SubmitAll(c, centre, c.ReachRadius, layers, group, targetModel, targetTexture);
    }
}

/// <summary>Fills the whole texture of the hit model.</summary>
public class TivPaintFill : Behaviour, ITivHitCoord
{
    public int group;
    public TivBlendMode blendMode = TivBlendMode.AlphaBlend(TivBlendMode.All);
    public Texture? texture;
    public Color color = Color.White;
    public float opacity = 1, minimum;
    public List<TivModifier> modifiers = new();

    /// <summary>
    /// Only the colour follows the remote brush; opacity and texture stay as set on this component.
    /// </summary>
    public override void LateUpdate() => color = TivPaintDecal.remoteColor;

    public void HandleHitCoord(bool preview, int priority, float pressure, int seed, TivHit hit, Quaternion rotation)
    {
        var model = hit.Root.GetComponentInParent<TivModel>();
        // A null model gives a null paintable as well, and the next line then leaves without
        // painting.
        var p = model?.paintable ?? model as TivPaintable;
        if (model == null || p == null) return;
        // Radius, hardness, angle and scale are placeholders for Apply. Only colour, opacity and
        // texture reach the fill, so other modifiers do not show.
        float o = opacity, r = 1, h = 1, a = 0; var s = Vector3.One; var col = color; var tex = texture;
        TivModifier.Apply(modifiers, seed, pressure, ref col, ref a, ref o, ref r, ref s, ref h, ref tex);
        var c = TivCommandFill.Instance;
        c.SetState(preview, priority);
        // Nothing in a fill depends on the hit point or UV channel, so the command is set once and
        // submitted for each texture of the group.
        c.SetMaterial(blendMode, tex, col, o, minimum);
        foreach (var t in p.paintableTextures)
            if (t.group == group) TivPaintableManager.Submit(c, model, t);
    }
}
