namespace Pemu.Client.Server;

/// <summary>Turns its object about one of its own axes at the value's speed in revolutions per minute.</summary>
public sealed class RotationSpeedResponse : Behaviour, ISharedPropertyUser
{
    public enum RotationAxis { x = 0, y = 1, z = 2 }

    public RotationAxis Axis = RotationAxis.y;
    public string VarName = "";
    public SharedVariable? Prop;
    /// <summary>Degrees per second.</summary>
    public float Speed;

    private bool m_Reported;

    protected override void Start()
    {
        Prop = ResponseBinding.Bind<SharedVariable>(this, this, VarName, false, ref m_Reported);
        // A value not there yet (a live value before its first update) waits for the first change.
        if (Prop is not null && Inv.TryFloat(Prop.Value, out _)) PropertyUpdated();
    }

    /// <summary>A value that is not a number fails, and the property stops telling this component; the object keeps turning.</summary>
    public void PropertyUpdated()
    {
        if (Prop is null) return;
        if (!Inv.TryFloat(Prop.Value, out var rpm)) throw new FormatException("rotation speed '" + Prop.Value + "' is not a number");
        Speed = rpm / 60f * 360f;
    }

    protected override void Update()
    {
        float d = Speed * Time.DeltaTime;
        if (d == 0) return;
        Transform.Rotate(Axis switch
        {
            RotationAxis.x => new Vector3(d, 0, 0),
            RotationAxis.z => new Vector3(0, 0, d),
            _ => new Vector3(0, d, 0),
        });
    }

    protected override void OnDestroy() => ResponseBinding.Unbind(Prop, this);
}
