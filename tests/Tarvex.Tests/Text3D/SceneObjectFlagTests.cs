/*
 * Checks that HideInHierarchy and DontSave act separately: the first keeps an object out of the
 * scene searches, the second keeps it out of saved references, and Instantiate copies neither.
 */
using Tarvex.Engine;

namespace Tarvex.Tests.Text3D;

[Collection("Statics")]
public class SceneObjectFlagTests
{
    [Fact]
    public void Flags_AreIndependent_AndCopiesCarryNeither()
    {
        using var engine = new HeadlessEngine();
        // Both objects share a tag and a component type, so a search that returns one of them has
        // decided by flag alone.
        var hidden = new SceneObject("Hidden") { Tag = "Player", Flags = SceneObjectFlags.HideInHierarchy };
        hidden.AddComponent<BoxCollider>();
        var unsaved = new SceneObject("Unsaved") { Tag = "Player", Flags = SceneObjectFlags.DontSave };
        unsaved.AddComponent<BoxCollider>();

        Assert.Null(SceneObject.Find("Hidden"));
        Assert.Same(unsaved, SceneObject.Find("Unsaved"));
        Assert.Equal([unsaved], SceneObject.FindAllWithTag("Player"));
        Assert.Same(unsaved, SceneObject.FindWithTag("Player"));
        Assert.Equal([unsaved], SceneObject.FindObjectsOfType<BoxCollider>().Select(c => c.SceneObject));
        Assert.Equal([unsaved], SceneObject.FindObjectsOfType<BoxCollider>(includeInactive: true).Select(c => c.SceneObject));

        var store = new SaveStore();
        store.SetReference("u", unsaved);
        store.SetReference("c", unsaved.GetComponent<BoxCollider>());
        store.SetReference("h", hidden);
        // Id 0 means no reference was stored. The component gets 0 as well, because its object is
        // marked DontSave, while the hidden object gets a real id.
        Assert.Equal(0, store.GetReferenceId("u"));
        Assert.Equal(0, store.GetReferenceId("c"));
        Assert.NotEqual(0, store.GetReferenceId("h"));

        var both = new SceneObject("Both") { Flags = SceneObjectFlags.HideInHierarchy | SceneObjectFlags.DontSave };
        var copy = SceneObject.Instantiate(both);
        Assert.Equal(SceneObjectFlags.None, copy.Flags);
        Assert.True(both.IsHiddenInHierarchy && both.IsNeverSaved);
    }
}
