namespace Pemu.Client.Scene;

/// <summary>Turns its own object with the mouse.</summary>
public sealed class BasicMouselook : Behaviour
{
    public float Sensitivity = 0.1f;

    protected override void Update()
    {
        var turn = Rotations.Euler(Input.GetAxis("Mouse Y") * Sensitivity, Input.GetAxis("Mouse X") * Sensitivity, 0);
        Transform.LocalRotation *= turn;
    }
}
