using System.Numerics;

namespace Tessel.Engine.Scene3D;

public enum Space { Self, World }

/// <summary>
/// A node with a place in the 3D world: a local position, rotation and scale relative to the nearest
/// <see cref="Node3D"/> ancestor (plain nodes in between are transparent groups; with none, relative to the world).
/// <para>Convention: right-handed, +Y up, +X right, <see cref="forward"/> is −Z. Matrices are System.Numerics
/// row-vector matrices (a point is transformed as <c>Vector3.Transform(p, m)</c>), local = scale · rotation ·
/// translation, world = local · parent world.</para>
/// <para>World values are cached. A node keeps its own local matrix behind a dirty flag and remembers which
/// parent (and which version of that parent's world) its world matrix was built from, so moving, re-parenting
/// or changing any ancestor — even through plain nodes — is picked up on the next read without notifying the
/// subtree.</para>
/// </summary>
public class Node3D : Node
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    private bool _localDirty = true;
    private Matrix4x4 _local = Matrix4x4.Identity;

    private bool _worldValid;
    private int _worldVersion;
    private Node3D? _builtFrom;
    private int _builtFromVersion;
    private Matrix4x4 _world = Matrix4x4.Identity;
    private Matrix4x4 _worldInverse = Matrix4x4.Identity;
    private bool _inverseValid;
    private Quaternion _worldRotation = Quaternion.Identity;
    private Vector3 _lossyScale = Vector3.One;

    public Node3D() { }

    public Node3D(string name) : base(name) { }

    public Node3D(string name, Vector3 localPosition) : base(name) => _localPosition = localPosition;

    // ---- local values -------------------------------------------------------------------------------------

    public Vector3 localPosition
    {
        get => _localPosition;
        set
        {
            if (_localPosition == value) return;
            _localPosition = value;
            _localDirty = true;
        }
    }

    public Quaternion localRotation
    {
        get => _localRotation;
        set
        {
            // A zero quaternion would collapse the node; it is taken as "no rotation".
            value = value.LengthSquared() < 1e-12f ? Quaternion.Identity : Quaternion.Normalize(value);
            if (_localRotation == value) return;
            _localRotation = value;
            _localDirty = true;
        }
    }

    public Vector3 localScale
    {
        get => _localScale;
        set
        {
            if (_localScale == value) return;
            _localScale = value;
            _localDirty = true;
        }
    }

    /// <summary>Local rotation as Euler angles in degrees (see <see cref="Rotation.Euler(Vector3)"/>).</summary>
    public Vector3 localEulerAngles
    {
        get => Rotation.ToEuler(_localRotation);
        set => localRotation = Rotation.Euler(value);
    }

    public Matrix4x4 localMatrix
    {
        get
        {
            if (_localDirty)
            {
                _local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation)
                    * Matrix4x4.CreateTranslation(_localPosition);
                _localDirty = false;
                _worldValid = false;
            }
            return _local;
        }
    }

    // ---- world values -------------------------------------------------------------------------------------

    /// <summary>The nearest <see cref="Node3D"/> ancestor, whose space the local values are in.</summary>
    public Node3D? Parent3D
    {
        get
        {
            for (var p = Parent; p is not null; p = p.Parent)
                if (p is Node3D n) return n;
            return null;
        }
    }

    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            Validate();
            return _world;
        }
    }

    public Matrix4x4 worldToLocalMatrix
    {
        get
        {
            Validate();
            if (!_inverseValid)
            {
                // A zero scale has no inverse; such a node maps everything to its origin.
                if (!Matrix4x4.Invert(_world, out _worldInverse))
                    _worldInverse = Matrix4x4.CreateTranslation(-_world.Translation);
                _inverseValid = true;
            }
            return _worldInverse;
        }
    }

    public Vector3 position
    {
        get
        {
            Validate();
            return _world.Translation;
        }
        set
        {
            var p = Parent3D;
            localPosition = p is null ? value : Vector3.Transform(value, p.worldToLocalMatrix);
        }
    }

    public Quaternion rotation
    {
        get
        {
            Validate();
            return _worldRotation;
        }
        set
        {
            var p = Parent3D;
            localRotation = p is null ? value : Quaternion.Inverse(p.rotation) * value;
        }
    }

    public Vector3 eulerAngles
    {
        get => Rotation.ToEuler(rotation);
        set => rotation = Rotation.Euler(value);
    }

    /// <summary>World scale as the product of the local scales up the chain (exact unless a rotated parent is
    /// scaled unevenly, which shears).</summary>
    public Vector3 lossyScale
    {
        get
        {
            Validate();
            return _lossyScale;
        }
    }

    public Vector3 forward => Vector3.Transform(Rotation.Forward, rotation);
    public Vector3 back => -forward;
    public Vector3 up => Vector3.Transform(Vector3.UnitY, rotation);
    public Vector3 down => -up;
    public Vector3 right => Vector3.Transform(Vector3.UnitX, rotation);
    public Vector3 left => -right;

    private void Validate()
    {
        var parent = Parent3D;
        parent?.Validate();
        var local = localMatrix; // clears _worldValid when the local values changed
        if (_worldValid && parent == _builtFrom && (parent is null || parent._worldVersion == _builtFromVersion))
            return;
        if (parent is null)
        {
            _world = local;
            _worldRotation = _localRotation;
            _lossyScale = _localScale;
            _builtFromVersion = 0;
        }
        else
        {
            _world = local * parent._world;
            _worldRotation = Quaternion.Normalize(parent._worldRotation * _localRotation);
            _lossyScale = parent._lossyScale * _localScale;
            _builtFromVersion = parent._worldVersion;
        }
        _builtFrom = parent;
        _worldValid = true;
        _inverseValid = false;
        _worldVersion++;
    }

    // ---- operations ---------------------------------------------------------------------------------------

    public void SetPositionAndRotation(Vector3 worldPosition, Quaternion worldRotation)
    {
        position = worldPosition;
        rotation = worldRotation;
    }

    /// <summary>Moves by <paramref name="offset"/>, in this node's own axes or in world axes.</summary>
    public void Translate(Vector3 offset, Space relativeTo = Space.Self) =>
        position += relativeTo == Space.Self ? Vector3.Transform(offset, rotation) : offset;

    /// <summary>Turns by <paramref name="degrees"/> about <paramref name="axis"/>, given in this node's own axes
    /// or in world axes.</summary>
    public void Rotate(Vector3 axis, float degrees, Space relativeTo = Space.Self)
    {
        var turn = Rotation.AngleAxis(degrees, axis);
        if (relativeTo == Space.Self) localRotation = _localRotation * turn;
        else rotation = turn * rotation;
    }

    /// <summary>Turns by Euler angles in degrees (Z, then X, then Y).</summary>
    public void Rotate(Vector3 eulerDegrees, Space relativeTo = Space.Self)
    {
        var turn = Rotation.Euler(eulerDegrees);
        if (relativeTo == Space.Self) localRotation = _localRotation * turn;
        else rotation = turn * rotation;
    }

    /// <summary>Turns so that <see cref="forward"/> points at <paramref name="worldPoint"/>, keeping
    /// <see cref="up"/> as close to <paramref name="worldUp"/> as possible. Looking at its own position
    /// changes nothing.</summary>
    public void LookAt(Vector3 worldPoint, Vector3 worldUp)
    {
        var dir = worldPoint - position;
        if (dir.LengthSquared() < 1e-12f) return;
        rotation = Rotation.LookRotation(dir, worldUp);
    }

    public void LookAt(Vector3 worldPoint) => LookAt(worldPoint, Vector3.UnitY);

    public void LookAt(Node3D target) => LookAt(target.position, Vector3.UnitY);

    /// <summary>Local point to world point (scale, rotation and translation).</summary>
    public Vector3 TransformPoint(Vector3 localPoint) => Vector3.Transform(localPoint, localToWorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 worldPoint) => Vector3.Transform(worldPoint, worldToLocalMatrix);

    /// <summary>Local direction to world direction: rotation only, length kept.</summary>
    public Vector3 TransformDirection(Vector3 localDirection) => Vector3.Transform(localDirection, rotation);

    public Vector3 InverseTransformDirection(Vector3 worldDirection) =>
        Vector3.Transform(worldDirection, Quaternion.Inverse(rotation));

    /// <summary>Local vector to world vector: scale and rotation, no translation.</summary>
    public Vector3 TransformVector(Vector3 localVector) => Vector3.TransformNormal(localVector, localToWorldMatrix);

    public Vector3 InverseTransformVector(Vector3 worldVector) => Vector3.TransformNormal(worldVector, worldToLocalMatrix);

    /// <summary>Moves this node under <paramref name="parent"/>, keeping its world position, rotation and (as
    /// far as it can) scale.</summary>
    public void SetParentKeepWorld(Node? parent, int index = -1)
    {
        var pos = position;
        var rot = rotation;
        var scale = lossyScale;
        SetParent(parent, index);
        var p = Parent3D;
        rotation = rot;
        position = pos;
        var ps = p?.lossyScale ?? Vector3.One;
        localScale = new Vector3(Div(scale.X, ps.X), Div(scale.Y, ps.Y), Div(scale.Z, ps.Z));

        static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;
    }
}
