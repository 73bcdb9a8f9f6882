/*
 * Checks the scene graph through a headless host: conversion between local and world space,
 * searches for objects and components, layer masks, and the cloning of templates. xUnit builds a
 * new instance of the class for each test, so each starts with a host of its own, which Dispose
 * ends. The host has to exist first, because new GameObject and GameObject.Find are given no
 * scene. Holder and Setting are sample data for the cloning test, with fields of the kinds that a
 * clone treats differently.
 */
using static TorusRider.Tests.Approx;

namespace TorusRider.Engine.Tests.Core;

public class SceneObjectTests : IDisposable
{
    readonly HeadlessHost host = new();
    public void Dispose() => host.Dispose();

    [Fact]
    public void SetParent_keeps_world_pose_or_local_pose()
    {
        var parent = new GameObject("p");
        // The quarter turn about Y carries local +Z to world +X and local +X to world −Z; the
        // expected numbers below follow from that and the scale of 2.
        parent.Transform.SetPositionAndRotation(new Vector3(10f, 0f, 0f), Quaternion.Euler(0f, 90f, 0f));
        parent.Transform.LocalScale = new Vector3(2f, 2f, 2f);
        var child = new GameObject("c");
        child.Transform.Position = new Vector3(10f, 0f, 4f);

        child.Transform.SetParent(parent.Transform, true);
        Near(new Vector3(10f, 0f, 4f), child.Transform.Position, 1e-4f);
        // The world offset (0, 0, 4) is (−4, 0, 0) in the parent's turned axes, and dividing by
        // the scale 2 gives (−2, 0, 0).
        Near(new Vector3(-2f, 0f, 0f), child.Transform.LocalPosition, 1e-4f);

        var other = new GameObject("o");
        other.Transform.LocalPosition = new Vector3(1f, 0f, 0f);
        other.Transform.SetParent(parent.Transform, false);
        Near(new Vector3(1f, 0f, 0f), other.Transform.LocalPosition, 1e-4f);
        // Here the local value is kept, so the object moves: (1, 0, 0) is scaled to 2, turned to
        // (0, 0, −2) and added to (10, 0, 0).
        Near(new Vector3(10f, 0f, -2f), other.Transform.Position, 1e-4f);
    }

    [Fact]
    public void Transform_directions_and_points()
    {
        var go = new GameObject("a");
        go.Transform.Rotation = Quaternion.Euler(0f, 90f, 0f);
        go.Transform.Position = new Vector3(1f, 2f, 3f);
        Near(Vector3.Right, go.Transform.Forward, 1e-4f);
        Near(Vector3.Back, go.Transform.Right, 1e-4f);
        Near(new Vector3(1f, 2f, 3f) + Vector3.Right * 5f, go.Transform.TransformPoint(new Vector3(0f, 0f, 5f)), 1e-4f);
        Near(new Vector3(0f, 0f, 5f), go.Transform.InverseTransformPoint(go.Transform.TransformPoint(new Vector3(0f, 0f, 5f))), 1e-4f);
        // A second 90 degrees on top of the first makes 180, which turns forward from right to
        // back.
        go.Transform.Rotate(Vector3.Up, 90f, Space.World);
        Near(Vector3.Back, go.Transform.Forward, 1e-4f);
        go.Transform.EulerAngles = new Vector3(0f, 270f, 0f);
        Assert.Equal(270f, go.Transform.EulerAngles.Y, 2);
    }

    [Fact]
    public void Find_by_name_path_and_tag_skips_inactive_unless_asked()
    {
        var root = new GameObject("Root");
        var child = GameObject.Create("Child", root.Transform);
        child.Tag = "Player";
        Assert.Same(child, GameObject.Find("Child"));
        Assert.Same(child, GameObject.Find("Root/Child"));
        Assert.Same(child, GameObject.FindWithTag("Player"));
        child.SetActive(false);
        Assert.Null(GameObject.Find("Child"));
        Assert.Same(child, host.Scene.Find("Child", includeInactive: true));
        // A search from a transform still sees the inactive child, unlike the scene-wide
        // GameObject.Find.
        Assert.Same(child.Transform, root.Transform.Find("Child"));
    }

    [Fact]
    public void GetComponentsInChildren_with_and_without_inactive()
    {
        var root = new GameObject("r");
        root.AddComponent<Recorder>();
        var a = GameObject.Create("a", root.Transform);
        a.AddComponent<Recorder>();
        var b = GameObject.Create("b", a.Transform);
        b.AddComponent<Recorder>();
        a.SetActive(false);
        // Switching off a also hides b beneath it, though b's own flag was not touched, so the
        // search, which counts root itself, yields one.
        Assert.Single(root.GetComponentsInChildren<Recorder>());
        Assert.Equal(3, root.GetComponentsInChildren<Recorder>(includeInactive: true).Length);
        Assert.NotNull(b.GetComponentInParent<Recorder>());
    }

    [Fact]
    public void Layers_are_named_and_bounded()
    {
        LayerMask.SetLayerName(8, "Road");
        Assert.Equal(8, LayerMask.NameToLayer("Road"));
        Assert.Equal(-1, LayerMask.NameToLayer("Nope"));
        Assert.Equal((1 << 8) | (1 << 0), LayerMask.GetMask("Road", "Default"));
        Assert.Equal(0, LayerMask.DefaultRaycastLayers & (1 << LayerMask.IgnoreRaycast));
        var go = new GameObject("a");
        // A layer is a bit position in a 32-bit mask, so 32 is the first number past the end.
        Assert.Throws<ArgumentOutOfRangeException>(() => go.Layer = 32);
    }

    [Serializable]
    public class Setting { public float Value = 1f; public int[] Numbers = [1, 2]; }

    public class Holder : Component
    {
        public Transform? Target;
        public GameObject? Outside;
        public Setting Setting = new();
        public List<Holder> Peers = new();
        [NonSerialized] public int RuntimeCounter;
        public Action? Callback;
        public bool Awoken;
        protected internal override void Awake() => Awoken = true;
    }

    [Fact]
    public void Instantiate_copies_tree_remaps_inner_references_and_deep_copies_records()
    {
        var template = GameObject.CreateTemplate("Car");
        var wheel = GameObject.Create("Wheel", template.Transform);
        var outside = new GameObject("World");
        var h = template.AddComponent<Holder>();
        h.Target = wheel.Transform;
        h.Outside = outside;
        h.RuntimeCounter = 5;
        h.Callback = () => { };
        h.Peers.Add(h);
        Assert.False(h.Awoken); // templates never run

        GameObject copy = GameObject.Instantiate(template, new Vector3(5f, 0f, 0f), Quaternion.Identity);
        var c = copy.GetComponent<Holder>()!;
        Assert.True(c.Awoken);
        Assert.NotSame(h, c);
        // A reference into the template's tree must point at the matching object of the copy; left
        // alone, it would turn the template's wheel.
        Assert.Same(copy.Transform.Find("Wheel"), c.Target);
        Assert.Same(outside, c.Outside);
        Assert.NotSame(h.Setting, c.Setting);
        Assert.NotSame(h.Setting.Numbers, c.Setting.Numbers);
        Assert.Same(c, c.Peers[0]);
        // NonSerialized keeps the template's 5 out of the copy, and a delegate is not carried over
        // either.
        Assert.Equal(0, c.RuntimeCounter);
        Assert.Null(c.Callback);
        Assert.Equal(5f, copy.Transform.Position.X);
        Assert.Same(copy, GameObject.Find("Car"));
        // The template's own child is not in the scene; only the copy's is found.
        Assert.Same(copy.Transform, GameObject.Find("Wheel")!.Transform.Parent);
    }

    [Fact]
    public void Instantiate_under_parent_uses_world_pose()
    {
        var template = GameObject.CreateTemplate("T");
        var parent = new GameObject("P");
        parent.Transform.Position = new Vector3(0f, 10f, 0f);
        GameObject copy = GameObject.Instantiate(template, new Vector3(1f, 1f, 1f), Quaternion.Identity, parent.Transform);
        Assert.Same(parent.Transform, copy.Transform.Parent);
        // Taken as a local position, (1, 1, 1) would have ended at (1, 11, 1) under this parent.
        Near(new Vector3(1f, 1f, 1f), copy.Transform.Position, 1e-4f);
    }
}
