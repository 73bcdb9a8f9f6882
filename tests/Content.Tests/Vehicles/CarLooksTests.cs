using TorusRider.Content.Vehicles;

namespace TorusRider.Content.Tests.Vehicles;

public sealed class CarLooksTests
{
    [Fact]
    public void Tail_lamps_light_up_while_braking_head_lamps_while_driven_and_a_contact_shadow_lies_under_the_car()
    {
        using var rig = new CarRig(CarBuilder.Hatchback, 1);
        BrakeLights brakes = rig.Car.Root.GetComponent<BrakeLights>()!;
        Assert.Equal(2, brakes.Lamps.Count);
        MeshRenderer Lens(Light l) => l.Transform.Find("Lens")!.GetComponent<MeshRenderer>()!;

        rig.Drive(1f);
        rig.Seconds(2f);
        Assert.All(brakes.Lamps, l => Assert.False(l.Enabled));
        Assert.Equal(brakes.Dim, Lens(brakes.Lamps[0]).InstanceColor);

        rig.Drive(0f, brake: 1f);
        rig.Seconds(0.2f);
        Assert.All(brakes.Lamps, l => Assert.True(l.Enabled && l.Intensity > 0f));
        Assert.Equal(brakes.Lit, Lens(brakes.Lamps[1]).InstanceColor);
        // "Brake" held while still rolling forward counts too (the same key reverses once stopped).
        rig.Drive(-1f);
        rig.Step();
        Assert.True(brakes.Lamps[0].Enabled);

        // Head lamps shine while the controller runs and go dull once it is switched off.
        HeadLights heads = rig.Car.Root.GetComponent<HeadLights>()!;
        Assert.Equal(2, heads.Lamps.Count);
        Assert.All(heads.Lamps, l => Assert.True(l.Enabled && l.Intensity > 0f && l.Type == LightType.Spot));
        Assert.Equal(heads.Lit, Lens(heads.Lamps[0]).InstanceColor);
        rig.C.Enabled = false;
        rig.Step();
        Assert.All(heads.Lamps, l => Assert.False(l.Enabled));
        Assert.Equal(heads.Dim, Lens(heads.Lamps[1]).InstanceColor);
        rig.C.Enabled = true;
        rig.Step();

        // The shadow: on the slab (top at y = 0), under the car, not hidden inside its body.
        MeshRenderer blob = rig.Car.Root.GetComponent<BlobShadow>()!.Renderer!;
        Assert.True(blob.Enabled);
        Assert.Equal(ContactShadow.Lift, blob.Transform.Position.Y, 2);
        Vector3 flat = blob.Transform.Position - rig.Car.Root.Transform.Position;
        flat.Y = 0f;
        Assert.True(flat.Magnitude < 0.05f, $"the shadow is {flat.Magnitude:F2} m off the car");
    }
}
