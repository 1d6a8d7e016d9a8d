/*
 * Checks what Instantiate carries over from a template to its copy. SceneManager.BuildTemplate
 * makes a template whose components have not run Awake; Instantiate then clones the object tree,
 * copies serialised fields and points references inside the template at their counterparts in the
 * copy. Holder has one field for each case that matters, and its AwakeGuid shows whether Awake has
 * run.
 */
using System.Numerics;
using Calderwynfield.Engine;

namespace Calderwynfield.Engine.Tests.Core;

public class InstantiateTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Serializable]
    public sealed class Settings
    {
        public float Speed = 1f;
        public List<int> Steps = new();
    }

    private sealed class Holder : Behaviour
    {
        public Transform? Inner;
        public GameObject? Outside;
        public Settings Config = new();
        public Holder[] Peers = [];
        /// <summary>
        /// The attribute makes this private field part of the copy; the unmarked private field
        /// below it is left at its default of 0.
        /// </summary>
        [SerializeField] private int _hidden = 1;
        private int _runtime;
        public string? AwakeGuid;

        public int Hidden { get => _hidden; set => _hidden = value; }
        public int Runtime { get => _runtime; set => _runtime = value; }

        protected internal override void Awake() => AwakeGuid ??= Guid.NewGuid().ToString("N");
    }

    [Fact]
    public void Copy_is_awake_on_return_with_serialised_fields_copied_and_references_remapped()
    {
        var outside = new GameObject("outside");
        var template = SceneManager.BuildTemplate("log", root =>
        {
            var inner = new GameObject("Model");
            inner.transform.SetParent(root.transform);
            inner.transform.localPosition = new Vector3(0, 2, 0);
            var h = root.AddComponent<Holder>();
            h.Inner = inner.transform;
            // This object lies outside the template, so the copy must share it, whereas Inner and
            // Peers point inside and must be remapped.
            h.Outside = outside;
            h.Config.Speed = 5f;
            h.Config.Steps.Add(3);
            h.Hidden = 7;
            h.Runtime = 99;
            h.Peers = [h];
        });
        var src = template.GetComponent<Holder>()!;
        Assert.Null(src.AwakeGuid);

        var copy = EngineObject.Instantiate(src, new Vector3(10, 0, 0), Quaternion.Identity);
        Assert.NotNull(copy.AwakeGuid);
        Assert.NotSame(src, copy);
        Assert.Same(copy.transform.Find("Model"), copy.Inner);
        Assert.Same(outside, copy.Outside);
        Assert.NotSame(src.Config, copy.Config);
        Assert.Equal(5f, copy.Config.Speed);
        Assert.Equal([3], copy.Config.Steps);
        Assert.Same(copy, copy.Peers[0]);
        Assert.Equal(7, copy.Hidden);
        Assert.Equal(0, copy.Runtime);
        // The position passed in replaces the root's, and the child's local (0, 2, 0) is added to
        // it.
        Assert.Equal(new Vector3(10, 2, 0), copy.Inner!.position);

        // Changing the copy's list shows that the nested list was cloned too, not just the
        // Settings object around it.
        copy.Config.Steps.Add(4);
        Assert.Equal([3], src.Config.Steps);
    }

    [Fact]
    public void Parent_overload_keeps_template_local_pose()
    {
        var parent = new GameObject("parent");
        parent.transform.position = new Vector3(5, 0, 0);
        var template = SceneManager.BuildTemplate("t", r => r.transform.localPosition = new Vector3(1, 0, 0));
        var copy = EngineObject.Instantiate(template, parent.transform);
        Assert.Equal(new Vector3(1, 0, 0), copy.transform.localPosition);
        Assert.Equal(new Vector3(6, 0, 0), copy.transform.position);
        Assert.Same(parent.transform, copy.transform.parent);
    }

    [Fact]
    public void Inactive_template_copy_stays_asleep_until_activated()
    {
        var template = SceneManager.BuildTemplate("t", r =>
        {
            r.AddComponent<Holder>();
            // The copy takes over this inactive state, which is what holds its Awake back until
            // SetActive(true).
            r.SetActive(false);
        });
        var copy = EngineObject.Instantiate(template);
        Assert.Null(copy.GetComponent<Holder>()!.AwakeGuid);
        copy.SetActive(true);
        Assert.NotNull(copy.GetComponent<Holder>()!.AwakeGuid);
    }
}
