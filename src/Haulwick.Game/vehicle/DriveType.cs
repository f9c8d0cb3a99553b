/// <summary>Which wheels of the truck receive drive torque, by their local z along the truck.</summary>
public enum DriveType
{
    /// <summary>Rear wheels (local z &lt; 0).</summary>
    RearWheelDrive = 0,

    /// <summary>Front and middle wheels (local z ≥ 0).</summary>
    FrontWheelDrive = 1,

    /// <summary>All wheels.</summary>
    AllWheelDrive = 2,
}
