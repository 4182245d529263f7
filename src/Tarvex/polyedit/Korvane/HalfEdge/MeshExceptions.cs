using System.Runtime.Serialization;

namespace Tarvex.Korvane.QX.Meshes.Generic;

/// <summary>A misuse of a generic half-edge mesh.</summary>
[Serializable]
public class MeshException : Exception
{
    public MeshException() { }
    public MeshException(string message) : base(message) { }
    public MeshException(string message, Exception inner) : base(message, inner) { }
    // The restore form of the obsolete formatter-based serialization, kept for completeness; nothing reads such a stream.
#pragma warning disable SYSLIB0051
    protected MeshException(SerializationInfo info, StreamingContext context) : base(info, context) { }
#pragma warning restore SYSLIB0051
}

/// <summary>A face that would break the half-edge topology, or a failed self-test.</summary>
[Serializable]
public class BadTopologyException : MeshException
{
    public BadTopologyException() { }
    public BadTopologyException(string message) : base(message) { }
    public BadTopologyException(string message, Exception inner) : base(message, inner) { }
#pragma warning disable SYSLIB0051
    protected BadTopologyException(SerializationInfo info, StreamingContext context) : base(info, context) { }
#pragma warning restore SYSLIB0051
}

/// <summary>An element used with a trait table of another mesh.</summary>
[Serializable]
public class MismatchedMeshException : MeshException
{
    public MismatchedMeshException() { }
    public MismatchedMeshException(string message) : base(message) { }
    public MismatchedMeshException(string message, Exception inner) : base(message, inner) { }
#pragma warning disable SYSLIB0051
    protected MismatchedMeshException(SerializationInfo info, StreamingContext context) : base(info, context) { }
#pragma warning restore SYSLIB0051
}
