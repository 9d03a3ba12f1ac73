/*
 * Supplies the shared setup of the physics tests: a host that runs one physics step per frame,
 * builders for boxes, ground and characters, and a recorder of contact callbacks. Tests create the
 * host, build objects, attach a ContactRecorder where they want to listen, step the host and query
 * the notes. The recorder stamps its notes with the world's step count, so the logs of two objects
 * can be compared.
 */
using System.Numerics;
using Bladeholm.Engine.Physics;
using Bladeholm.Engine.Hosting;

namespace Bladeholm.Engine.Tests.Physics;

/// <summary>Writes every collision and trigger hook it gets, with the physics step it came in.</summary>
internal sealed class ContactRecorder : Behaviour, ICollisionHandler, ITriggerHandler
{
    public List<Note> Notes { get; } = new();

    public void OnCollisionBegin(Collision c) => Add("begin", c);

    public void OnCollisionContinue(Collision c) => Add("continue", c);

    public void OnCollisionEnd(Collision c) => Add("end", c);

    public void OnTriggerBegin(Collider other) => Add("trigger-begin", other);

    public void OnTriggerContinue(Collider other) => Add("trigger-continue", other);

    public void OnTriggerEnd(Collider other) => Add("trigger-end", other);

    public int Count(string kind) => Notes.Count(n => n.Kind == kind);

    public List<long> Steps(string kind) => Notes.Where(n => n.Kind == kind).Select(n => n.Step).ToList();

    /// <summary>
    /// Read while the callback runs, so a note carries the step count of that moment. It needs a
    /// runtime that has a PhysicsWorld.
    /// </summary>
    private long Step => SceneObject.Runtime.GetSystem<PhysicsWorld>()!.StepCount;

    /// <summary>
    /// The name stored is that of the other object: the box's recorder notes "ground".
    /// </summary>
    private void Add(string kind, Collision c) => Notes.Add(new Note(kind, c.SceneObject.Name, Step, c.Normal, c.Point, c.RelativeVelocity));

    /// <summary>
    /// Trigger hooks hand over only a collider, so normal, point and relative velocity stay zero in
    /// these notes.
    /// </summary>
    private void Add(string kind, Collider other) => Notes.Add(new Note(kind, other.SceneObject.Name, Step, default, default, default));

    public readonly record struct Note(string Kind, string Other, long Step, Vector3 Normal, Vector3 Point, Vector3 RelativeVelocity);
}

internal static class PhysicsKit
{
    /// <summary>One frame is one physics step.</summary>
    public static HeadlessHost Host() => new(TimeState.FixedStep);

    public static PhysicsWorld World(this HeadlessHost host) => host.Runtime.RequireSystem<PhysicsWorld>();

    /// <summary>
    /// Without a body the collider is static, and the kinematic argument has no effect.
    /// </summary>
    public static SceneObject Box(string name, Vector3 position, Vector3 size, bool body = false, bool kinematic = false, bool trigger = false, int layer = 0)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.Position = position;
        var box = o.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = trigger;
        if (body)
        {
            o.AddComponent<Rigidbody>().IsKinematic = kinematic;
        }

        return o;
    }

    /// <summary>A 20 x 1 x 20 slab whose top is at y = 0.</summary>
    public static SceneObject Ground(string name = "ground", float size = 20f) =>
        Box(name, new Vector3(0f, -0.5f, 0f), new Vector3(size, 1f, size));

    /// <summary>
    /// The object's origin is at the character's feet, so a y of 0 stands it on Ground.
    /// </summary>
    public static SceneObject Character(string name, Vector3 feet)
    {
        var o = new SceneObject(name);
        o.Transform.Position = feet;
        o.AddComponent<CharacterBody>();
        return o;
    }
}
