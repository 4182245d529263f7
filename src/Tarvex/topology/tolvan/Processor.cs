namespace Tarvex.TolvanMesh;

/// <summary>Base of chained mesh operations. Nothing in the editor constructs one yet.</summary>
public class Processor
{
    public bool enabled = true;
    public string platformID = "";
    public Action<string, float>? progressDelegate;

    public virtual string Name() => "Processor";

    /// <summary>Does the operation on <paramref name="mesh"/>; the base reports ("", 0) and changes nothing.</summary>
    public virtual void Calculate(ref MeshEdges mesh, object? parentProgram) => ReportProgress("", 0f);

    public virtual bool IsPlatformDependent() => false;

    /// <summary>Calls the delegate with the name, ": " and the text when there is one, and the value.</summary>
    public void ReportProgress(string text, float val)
    {
        progressDelegate?.Invoke(text.Length == 0 ? Name() : Name() + ": " + text, val);
    }

    public void SetBuildPlatform(string pid) => platformID = pid;

    public void Start() { }
}
