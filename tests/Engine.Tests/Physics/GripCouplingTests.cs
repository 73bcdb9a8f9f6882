/*
 * Compares how quickly a sideways slide dies out under full and zero grip coupling while the rear
 * wheels spin, and checks which values GripCoupling accepts.
 */
namespace TorusRider.Engine.Tests.Physics;

public class GripCouplingTests
{
    /// <summary>Spins the driven wheels hard while the car slides sideways; returns the side speed left after a while.</summary>
    static float SideSpeedAfterSpinning(float coupling)
    {
        using var t = new PhysicsTestScene();
        t.Floor(3000f);
        var car = new TestCar(new Vector3(0f, 0.6f, 0f));
        // Lets the car settle on its suspension first, so the wheels carry load when the slide
        // begins.
        t.Seconds(1f);
        foreach (WheelCollider w in car.Wheels) w.GripCoupling = coupling;
        // At heading 0 the car faces along Z, so the X part is its side speed.
        car.Body.Velocity = new Vector3(3f, 0f, 10f);
        car.Drive(20000f, 0f, 0f);
        t.Seconds(0.3f);
        return MathF.Abs(car.Body.Velocity.X);
    }

    [Fact]
    public void A_spinning_tyre_keeps_its_side_grip_only_when_uncoupled()
    {
        float circle = SideSpeedAfterSpinning(1f), independent = SideSpeedAfterSpinning(0f);
        Assert.True(independent < circle * 0.5f, $"side speed {independent} uncoupled against {circle} on one friction circle");
        using var t = new PhysicsTestScene();
        var w = new GameObject("w").AddComponent<WheelCollider>();
        Assert.Equal(1f, w.GripCoupling);
        // NaN and 3 must both leave the coupling reading 1.
        w.GripCoupling = float.NaN;
        Assert.Equal(1f, w.GripCoupling);
        w.GripCoupling = 3f;
        Assert.Equal(1f, w.GripCoupling);
    }
}
