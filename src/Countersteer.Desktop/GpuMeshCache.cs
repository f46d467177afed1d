using System.Numerics;
using Raylib_cs;
using EngineMesh = Countersteer.Engine.Rendering.Mesh;

namespace Countersteer.Desktop;

/// <summary>
/// Uploaded copies of engine meshes, made on first draw and again when a mesh's version changes.
/// Raylib's meshes index with 16 bits, so a larger mesh is uploaded as several parts. Copies not drawn
/// for a while are released.
/// </summary>
internal sealed unsafe class GpuMeshCache : IDisposable
{
    private const int MaxPartVertices = 65535;
    private const long ReleaseAfterFrames = 600;

    private sealed class Entry
    {
        public Mesh[] Parts = Array.Empty<Mesh>();
        public int Version;
        public long LastUsed;
    }

    private readonly Dictionary<EngineMesh, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<EngineMesh> _stale = new();
    private long _frame;

    /// <summary>How many meshes are uploaded now.</summary>
    public int Count => _entries.Count;

    /// <summary>Meshes uploaded since start, re-uploads included.</summary>
    public int Uploads { get; private set; }

    /// <summary>The uploaded parts of a mesh, uploading it when new or changed.</summary>
    public Mesh[] Get(EngineMesh mesh)
    {
        if (!_entries.TryGetValue(mesh, out var entry))
        {
            entry = new Entry { Version = mesh.Version - 1 };
            _entries.Add(mesh, entry);
        }
        if (entry.Version != mesh.Version)
        {
            // Meshes edited in place every frame (skid marks) keep their layout: refresh the buffers
            // rather than freeing and rebuilding them.
            if (!TryRefresh(entry, mesh))
            {
                Release(entry);
                entry.Parts = Upload(mesh);
                Uploads++;
            }
            entry.Version = mesh.Version;
        }
        entry.LastUsed = _frame;
        return entry.Parts;
    }

    /// <summary>Counts a frame and releases copies long unused.</summary>
    public void EndFrame()
    {
        _frame++;
        if (_frame % 120 != 0) return;
        foreach (var (mesh, entry) in _entries)
            if (_frame - entry.LastUsed > ReleaseAfterFrames) _stale.Add(mesh);
        foreach (var mesh in _stale)
        {
            Release(_entries[mesh]);
            _entries.Remove(mesh);
        }
        _stale.Clear();
    }

    public void Dispose()
    {
        foreach (var entry in _entries.Values) Release(entry);
        _entries.Clear();
    }

    private static void Release(Entry entry)
    {
        foreach (var part in entry.Parts) Raylib.UnloadMesh(part);
        entry.Parts = Array.Empty<Mesh>();
    }

    /// <summary>Rewrites an uploaded single-part mesh's vertex buffers when only vertex data changed.</summary>
    private static bool TryRefresh(Entry entry, EngineMesh src)
    {
        if (entry.Parts.Length != 1) return false;
        var mesh = entry.Parts[0];
        if (mesh.VertexCount != src.VertexCount || mesh.TriangleCount != src.TriangleCount) return false;
        if ((mesh.Colors != null) != (src.Colors is not null) || (mesh.TexCoords != null) != (src.Uvs is not null)) return false;
        var indices = mesh.IndicesAs<ushort>();
        for (var i = 0; i < indices.Length; i++)
            if (indices[i] != src.Indices[i]) return false;

        // Buffer slots as the library lays them out: 0 positions, 1 texture coordinates, 2 normals, 3 colours.
        var positions = mesh.VerticesAs<Vector3>();
        src.Positions.CopyTo(positions);
        Raylib.UpdateMeshBuffer<Vector3>(mesh, 0, positions, 0);
        var normals = mesh.NormalsAs<Vector3>();
        src.Normals.CopyTo(normals);
        Raylib.UpdateMeshBuffer<Vector3>(mesh, 2, normals, 0);
        if (src.Uvs is { } u)
        {
            var uvs = mesh.TexCoordsAs<Vector2>();
            u.CopyTo(uvs);
            Raylib.UpdateMeshBuffer<Vector2>(mesh, 1, uvs, 0);
        }
        if (src.Colors is { } c)
        {
            var colors = mesh.ColorsAs<Color>();
            for (var i = 0; i < colors.Length; i++) colors[i] = Convert.ToRay(c[i]);
            Raylib.UpdateMeshBuffer<Color>(mesh, 3, colors, 0);
        }
        return true;
    }

    private static Mesh[] Upload(EngineMesh mesh)
    {
        if (mesh.VertexCount <= MaxPartVertices) return new[] { UploadPart(mesh, null, 0, mesh.TriangleCount) };
        // Split by runs of triangles, renumbering the vertices each run uses.
        var parts = new List<Mesh>();
        var map = new Dictionary<int, int>();
        var t = 0;
        while (t < mesh.TriangleCount)
        {
            map.Clear();
            var start = t;
            while (t < mesh.TriangleCount && map.Count <= MaxPartVertices - 3)
            {
                for (var k = 0; k < 3; k++) map.TryAdd(mesh.Indices[t * 3 + k], map.Count);
                t++;
            }
            parts.Add(UploadPart(mesh, map, start, t - start));
        }
        return parts.ToArray();
    }

    private static Mesh UploadPart(EngineMesh src, Dictionary<int, int>? map, int firstTriangle, int triangles)
    {
        var vertexCount = map?.Count ?? src.VertexCount;
        var mesh = new Mesh(vertexCount, triangles);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocIndices();
        if (src.Colors is not null) mesh.AllocColors();
        if (src.Uvs is not null) mesh.AllocTexCoords();
        var positions = mesh.VerticesAs<Vector3>();
        var normals = mesh.NormalsAs<Vector3>();
        var colors = src.Colors is not null ? mesh.ColorsAs<Color>() : default;
        var uvs = src.Uvs is not null ? mesh.TexCoordsAs<Vector2>() : default;
        if (map is null)
        {
            src.Positions.CopyTo(positions);
            src.Normals.CopyTo(normals);
            if (src.Uvs is { } u) u.CopyTo(uvs);
            if (src.Colors is { } c)
                for (var i = 0; i < vertexCount; i++) colors[i] = Convert.ToRay(c[i]);
        }
        else
        {
            foreach (var (from, to) in map)
            {
                positions[to] = src.Positions[from];
                normals[to] = src.Normals[from];
                if (src.Colors is { } c) colors[to] = Convert.ToRay(c[from]);
                if (src.Uvs is { } u) uvs[to] = u[from];
            }
        }
        var indices = mesh.IndicesAs<ushort>();
        for (var i = 0; i < triangles * 3; i++)
        {
            var original = src.Indices[firstTriangle * 3 + i];
            indices[i] = (ushort)(map is null ? original : map[original]);
        }
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }
}
