using System.Numerics;
using HaulPark.Engine.Core;
using HaulPark.Engine.Physics;
using HaulPark.Engine.Rendering;
using HaulPark.Game.Tests.Level;

namespace HaulPark.Game.Tests.Objectives;

/// <summary>Props for objective tests: trigger volumes and solid obstacles placed in the running level, and ways to reach them.</summary>
internal static class Volumes
{
    private static int _next;

    /// <summary>A trigger volume with <paramref name="tag"/>, well away from everything else.</summary>
    public static GameObject Trigger(string tag, Vector3? at = null, Vector3? size = null)
    {
        var o = new GameObject($"{tag}Volume{_next}") { Tag = tag };
        o.Transform.Position = at ?? new Vector3(-200f - 30f * (_next++ % 20), 0.5f, 300f);
        var box = o.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = size ?? new Vector3(4f, 2f, 6f);
        return o;
    }

    /// <summary>A solid painted crate tagged "Hurdles".</summary>
    public static GameObject Hurdle(Vector3 at)
    {
        var o = new GameObject($"Hurdle{_next++}") { Tag = "Hurdles" };
        o.Transform.Position = at;
        o.AddComponent<BoxCollider>().Size = new Vector3(2f, 2f, 2f);
        o.AddComponent<MeshRenderer>().Materials = [new Material(Shaders.Standard, "CrateLook")];
        return o;
    }

    /// <summary>Teleports the vehicle into the volume and lets physics notice.</summary>
    public static void Enter(this LevelRig rig, GameObject vehicle, GameObject volume)
    {
        vehicle.Transform.Position = volume.Transform.Position;
        rig.Frames(2);
    }

    /// <summary>Puts the vehicle far away from every volume.</summary>
    public static void Leave(this LevelRig rig, GameObject vehicle)
    {
        vehicle.Transform.Position = new Vector3(500f, 0.5f, -500f);
        rig.Frames(2);
    }

    /// <summary>Drives the vehicle (sliding, at 8 m/s along +X) into a solid obstacle until they touch.</summary>
    public static void Ram(this LevelRig rig, GameObject vehicle, GameObject obstacle)
    {
        var body = vehicle.GetComponent<Rigidbody>()!;
        vehicle.Transform.Rotation = Quaternion.Identity;
        vehicle.Transform.Position = obstacle.Transform.Position - new Vector3(3f, 0f, 0f);
        body.AngularVelocity = Vector3.Zero;
        body.Velocity = new Vector3(8f, 0f, 0f);
        rig.Frames(30);
        body.Velocity = Vector3.Zero;
        rig.Leave(vehicle);
    }
}
