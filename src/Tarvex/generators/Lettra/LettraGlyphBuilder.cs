using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

/// <summary>
/// Turns glyph objects into closed, extruded, bevelled meshes. Per glyph, in vertex order: the front face (z 0, facing
/// −z), the back face (z d + 2b), the front and back bevels, the side walls (z b to b + d). Submeshes: 0 faces, 1 bevel
/// (b &gt; 0), last walls (d &gt; 0). Front faces and contour rings are cached per font and character.
/// </summary>
public sealed class LettraGlyphBuilder
{
    static readonly Vector3 Forward = new(0, 0, 1);

    readonly LettraMeshParameter _meshParameter;
    readonly LettraFont _font;
    readonly GlyphPathBuilder _pathBuilder;
    readonly Dictionary<char, MeshAttributes> _glyphMeshes;

    public LettraGlyphBuilder(LettraMeshParameter meshParameter, LettraFont font)
    {
        ArgumentNullException.ThrowIfNull(meshParameter); ArgumentNullException.ThrowIfNull(font);
        _meshParameter = meshParameter;
        _font = font;
        _pathBuilder = new GlyphPathBuilder(font);
        _glyphMeshes = font.GlyphMeshAttributesHash;
    }

    /// <summary>
    /// Builds and attaches one mesh per glyph object (its character is the first of its name); the mesh filters added, in
    /// glyph order. A glyph the font lacks gets none. An error ends the call; glyphs before keep their meshes.
    /// </summary>
    public List<MeshFilter> AddGlyphMeshFilters(List<Transform> glyphs, float size)
    {
        ArgumentNullException.ThrowIfNull(glyphs);
        var filters = new List<MeshFilter>(glyphs.Count);
        foreach (var glyph in glyphs)
        {
            var name = glyph.SceneObject.Name;
            if (name.Length == 0) continue;
            char key = name[0];
            MeshAttributes? work;
            if (_glyphMeshes.TryGetValue(key, out var cached)) work = new MeshAttributes(cached);
            else
            {
                work = new MeshAttributes();
                ApplyFrontface(ref work, key);
                if (work != null) _glyphMeshes[key] = new MeshAttributes(work);
            }
            ApplyBackface(ref work);
            ApplySides(ref work);
            if (work == null) continue;
            var mesh = work.ToMesh(size);
            mesh.Name = name;
            if (_meshParameter.GenerateTangents) mesh.RecalculateTangents();
            var filter = glyph.SceneObject.AddComponent<MeshFilter>();
            filter.SharedMesh = mesh;
            filters.Add(filter);
        }
        return filters;
    }

    /// <summary>Fills an empty record with the character's front face, UVs and rings; clears it when the font lacks the glyph.</summary>
    public void ApplyFrontface(ref MeshAttributes? attributes, char character)
    {
        if (attributes == null) return;
        var glyph = _font.GetGlyph(character);
        if (glyph.Index == 0)
        {
            attributes = null;
            Log.Warning("Current font does not contain a definition for '" + character + "'.");
            return;
        }
        GlyphContourTesselator? tess = new GlyphContourTesselator(_meshParameter.Resolution, contourOutput: true);
        _pathBuilder.ApplyTesselator(ref tess, glyph);
        if (tess!.Refusal.Length > 0)
        {
            attributes = null;
            if (_font.SkippedGlyphs.Add(character)) Log.Warning($"Font {_font.Font.Name}: '{character}' is skipped ({tess.Refusal})");
            return;
        }
        attributes.Verticies = tess!.Verticies;
        attributes.Indicies[0] = tess.Indices;
        attributes.Normals = tess.Normals;
        attributes.UVs = attributes.Verticies.Select(v => new Vector2(v.X, v.Y)).ToList();
        CalculateVertexAttributes(ref attributes, tess.Contours);
    }

    /// <summary>With the back face on: the front vertices moved by d + 2b, facing +z, and the front triangles reversed.</summary>
    public void ApplyBackface(ref MeshAttributes? attributes)
    {
        if (attributes == null || !_meshParameter.HasBackface) return;
        float shift = _meshParameter.Depth + 2 * _meshParameter.Bevel;
        int f = attributes.Verticies.Count;
        for (int i = 0; i < f; i++)
        {
            attributes.Verticies.Add(attributes.Verticies[i] + Forward * shift);
            attributes.Normals.Add(Forward);
            attributes.UVs.Add(attributes.UVs[i]);
        }
        var front = attributes.Indicies[0];
        var both = new int[front.Length * 2];
        front.CopyTo(both, 0);
        for (int i = 0; i < front.Length; i++) both[front.Length + i] = front[front.Length - 1 - i] + f;
        attributes.Indicies[0] = both;
    }

    /// <summary>The bevels (b &gt; 0) and the side walls (d &gt; 0).</summary>
    public void ApplySides(ref MeshAttributes? attributes)
    {
        if (attributes == null) return;
        float b = _meshParameter.Bevel, d = _meshParameter.Depth;
        if (b == 0 && d == 0) return;
        if (b > 0)
        {
            var bevel = new BevelBuilder(_meshParameter);
            bevel.AddBevelFrontFacesToMesh(ref attributes);
            if (_meshParameter.HasBackface) bevel.AddBevelBackfacesToMesh(ref attributes);
        }
        if (d > 0) AddSidesToMesh(ref attributes);
    }

    /// <summary>Replaces the rings by one per contour (contours without a ring left out).</summary>
    public void CalculateVertexAttributes(ref MeshAttributes? attributes, List<Contour> contours)
    {
        if (attributes == null) return;
        var rings = new List<List<ContourVertexAttributes>>(contours.Count);
        foreach (var c in contours)
            if (CalculateVertexAttributes(c) is { } ring) rings.Add(ring);
        attributes.VertexAttributes = rings;
    }

    /// <summary>
    /// The ring of one contour: per point one entry at a smooth point, two at a sharp reflex corner, four at a convex
    /// corner (mitred up to 135 degrees, cut beyond), then the first entry again at the end, so the strips close; none
    /// for fewer than 3 points.
    /// </summary>
    public List<ContourVertexAttributes>? CalculateVertexAttributes(Contour contour)
    {
        if (contour.Count < 3) return null;
        float b = _meshParameter.Bevel;
        var ring = new List<ContourVertexAttributes>(contour.Count * 2);
        float dist = 0;
        for (int i = 0; i <= contour.Count; i++)
        {
            Vector3 p = contour.GetCurr(i);
            Vector3 pn = contour.GetPrevFaceNormal(i), nn = contour.GetNextFaceNormal(i);
            float a = contour.GetSignedAngle(i);
            if (i == contour.Count)
            {
                // Closing step: only the entry the ring started with, so a corner at the first point is not built twice.
                ring.Add(a < -45 || a >= 45 ? new(p, pn + Forward, pn, dist, dist)
                    : new(p, contour.GetIntersectingFaceBevelVertexDirection(i), contour.GetAverageFaceNormal(i), dist, dist));
                break;
            }
            if (a < -45)
            {
                ring.Add(new(p, pn + Forward, pn, dist, dist));
                ring.Add(new(p, nn + Forward, nn, dist, dist));
            }
            else if (a < 45)
            {
                ring.Add(new(p, contour.GetIntersectingFaceBevelVertexDirection(i), contour.GetAverageFaceNormal(i), dist, dist));
            }
            else
            {
                var m = a < 135 ? contour.GetIntersectingFaceBevelVertexDirection(i) : contour.GetAverageFaceNormal(i) + Forward;
                ring.Add(new(p, pn + Forward, pn, dist, dist));
                ring.Add(new(p, m, pn, dist, dist + (m - (pn + Forward)).Length() * b));
                ring.Add(new(p, m, nn, dist, dist - (m - (nn + Forward)).Length() * b));
                ring.Add(new(p, nn + Forward, nn, dist, dist));
            }
            dist += (contour.GetNext(i) - p).Length();
        }
        return ring;
    }

    /// <summary>The side walls: two vertices an entry (front edge p + r·b, back edge d further), a strip per ring, as a new submesh.</summary>
    public void AddSidesToMesh(ref MeshAttributes? attributes)
    {
        if (attributes == null) return;
        float b = _meshParameter.Bevel, d = _meshParameter.Depth;
        int s = attributes.Verticies.Count;
        var tris = new List<int>();
        foreach (var ring in attributes.VertexAttributes)
        {
            foreach (var e in ring)
            {
                var front = e.VertexPosition + e.BevelVertexDirection * b;
                attributes.Verticies.Add(front);
                attributes.Verticies.Add(front + Forward * d);
                attributes.Normals.Add(e.Normal);
                attributes.Normals.Add(e.Normal);
                attributes.UVs.Add(new Vector2(0, e.VDistanceBevel));
                attributes.UVs.Add(new Vector2(d, e.VDistanceBevel));
            }
            int count = ring.Count;
            for (int i = 0; i < 2 * count - 2; i += 2)
            {
                int k = s + i;
                tris.AddRange([k, k + 1, k + 2, k + 2, k + 1, k + 3]);
            }
            s += 2 * count;
        }
        attributes.Indicies.Add(tris.ToArray());
    }
}
