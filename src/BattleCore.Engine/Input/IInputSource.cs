namespace BattleCore.Engine.Input;

/// <summary>Where the devices' state comes from: the window's keyboard, gamepad and mouse, or a script. Main thread only.</summary>
public interface IInputSource
{
    /// <summary>Writes the devices as they are now into <paramref name="devices"/>, which arrives cleared. Called once per frame.</summary>
    void Read(DeviceState devices);
}
