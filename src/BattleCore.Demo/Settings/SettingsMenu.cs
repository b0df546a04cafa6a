using System.Globalization;
using BattleCore.Engine.Input;

namespace BattleCore.Demo.Settings;

/// <summary>
/// What the pause menu's settings panel does, without drawing it: which row is chosen, what each shows, and
/// what a press changes. While paused, the menu's confirm (Enter, Space, pad A) opens it; up and down choose a
/// row, left and right (or confirm) change its value, confirm on a key row waits for the control to bind, and
/// back (Backspace, pad B) or pause closes it. A change is applied to the window and stored at once, one
/// setting at a time. Main thread only.
/// </summary>
internal sealed class SettingsMenu
{
    public const int VolumeStep = 10;

    /// <summary>The frame caps the panel steps through.</summary>
    public static readonly int[] FrameCaps = { 0, 30, 60, 120, 144, 240 };

    /// <summary>The window sizes the panel steps through.</summary>
    public static readonly (int Width, int Height)[] WindowSizes = { (960, 540), (1280, 720), (1600, 900), (1920, 1080), (2560, 1440) };

    private static readonly Setting[] SettingRows =
    {
        Setting.EffectsVolume, Setting.MusicVolume, Setting.Muted, Setting.Fullscreen, Setting.VSync, Setting.FrameCap, Setting.WindowSize,
    };

    private readonly GameSettings _settings;
    private readonly SettingsStore? _store;
    private readonly DemoInput _input;
    private readonly IDisplay? _display;
    private bool _captureArmed;

    public SettingsMenu(GameSettings settings, SettingsStore? store, DemoInput input, IDisplay? display)
    {
        _settings = settings ?? throw new ArgumentNullException(nameof(settings));
        _store = store;
        _input = input ?? throw new ArgumentNullException(nameof(input));
        _display = display;
        ApplyBindings(settings, input);
    }

    public bool IsOpen { get; private set; }

    public int Selected { get; private set; }

    /// <summary>Waiting for the control to bind to the chosen key row.</summary>
    public bool Capturing { get; private set; }

    /// <summary>Grows with every change of what the panel shows, so it rewrites its texts only then.</summary>
    public int Version { get; private set; }

    /// <summary>The settings, then one row per rebindable action, then the row that puts every key back.</summary>
    public int RowCount => SettingRows.Length + DemoInput.Rebindable.Length + 1;

    public GameSettings Settings => _settings;

    /// <summary>Lays the stored bindings over the defaults; a text the store let through that still fails is skipped.</summary>
    public static void ApplyBindings(GameSettings settings, DemoInput input)
    {
        foreach (var (action, text) in settings.KeyBindings)
        {
            try
            {
                input.Map.Rebind(DemoInput.Button(action), InputBinding.ParseList(text));
            }
            catch (FormatException)
            {
                settings.KeyBindings.Remove(action);
            }
        }
    }

    /// <summary>
    /// Plays this frame's menu input; true when the menu had it, so the battle must not see it. Call after the
    /// input's update, before the battle's.
    /// </summary>
    public bool Update(bool paused)
    {
        SyncDisplay();
        if (!IsOpen)
        {
            if (paused && _input.Pressed(DemoAction.MenuConfirm) && !AltHeld())
            {
                IsOpen = true;
                Selected = 0;
                Version++;
                return true;
            }

            return false;
        }

        if (!paused)
        {
            Close();
            return true;
        }

        if (Capturing)
        {
            Capture();
            return true;
        }

        if (_input.Pressed(DemoAction.MenuBack) || _input.Pressed(DemoAction.Pause))
        {
            Close();
        }
        else if (_input.Pressed(DemoAction.MenuUp))
        {
            Select(Selected - 1);
        }
        else if (_input.Pressed(DemoAction.MenuDown))
        {
            Select(Selected + 1);
        }
        else if (_input.Pressed(DemoAction.MenuLeft))
        {
            Change(-1);
        }
        else if (_input.Pressed(DemoAction.MenuRight))
        {
            Change(1);
        }
        else if (_input.Pressed(DemoAction.MenuConfirm) && !AltHeld())
        {
            Confirm();
        }

        return true;
    }

    public string Label(int row)
    {
        if (row < SettingRows.Length)
        {
            return SettingRows[row] switch
            {
                Setting.EffectsVolume => "Effects volume",
                Setting.MusicVolume => "Music volume",
                Setting.Muted => "Mute",
                Setting.Fullscreen => "Fullscreen (F11)",
                Setting.VSync => "Vsync",
                Setting.FrameCap => "Frame cap",
                _ => "Window size",
            };
        }

        return KeyRow(row) is { } action ? ActionLabel(action) : "Default keys";
    }

    public string Value(int row)
    {
        var inv = CultureInfo.InvariantCulture;
        if (row < SettingRows.Length)
        {
            return SettingRows[row] switch
            {
                Setting.EffectsVolume => string.Create(inv, $"{Percent(_settings.EffectsVolume)}%"),
                Setting.MusicVolume => string.Create(inv, $"{Percent(_settings.MusicVolume)}%"),
                Setting.Muted => OnOff(_settings.Muted),
                Setting.Fullscreen => OnOff(_settings.Fullscreen),
                Setting.VSync => OnOff(_settings.VSync),
                Setting.FrameCap => _settings.FrameCap == 0 ? "none" : string.Create(inv, $"{_settings.FrameCap} fps"),
                _ => string.Create(inv, $"{_settings.WindowWidth} x {_settings.WindowHeight}"),
            };
        }

        if (KeyRow(row) is not { } action)
        {
            return "Enter";
        }

        if (Capturing && row == Selected)
        {
            return "press a key or button (Backspace: default)";
        }

        var names = new List<string>();
        foreach (var b in _input.Map.Bindings(DemoInput.Button(action)))
        {
            names.Add(BindingName(b));
        }

        return names.Count == 0 ? "(none)" : string.Join(", ", names);
    }

    /// <summary>Keeps the fullscreen setting with the window's when F11 or Alt+Enter switched it.</summary>
    public void SyncDisplay()
    {
        if (_display is not null && _display.Fullscreen != _settings.Fullscreen)
        {
            _settings.Fullscreen = _display.Fullscreen;
            _store?.Save(_settings, Setting.Fullscreen);
            Version++;
        }
    }

    /// <summary>A short name of a control for the panel: W, Up, Pad A, Stick left.</summary>
    public static string BindingName(InputBinding b) => b.Control switch
    {
        InputControl.Key => ((Key)b.Code).ToString(),
        InputControl.GamepadButton => (GamepadButton)b.Code switch
        {
            GamepadButton.FaceDown => "Pad A",
            GamepadButton.FaceRight => "Pad B",
            GamepadButton.FaceLeft => "Pad X",
            GamepadButton.FaceUp => "Pad Y",
            var other => "Pad " + other,
        },
        InputControl.GamepadAxis => (GamepadAxis)b.Code switch
        {
            GamepadAxis.LeftX => b.Direction > 0 ? "Stick right" : "Stick left",
            GamepadAxis.LeftY => b.Direction > 0 ? "Stick down" : "Stick up",
            GamepadAxis.RightX => b.Direction > 0 ? "Right stick right" : "Right stick left",
            GamepadAxis.RightY => b.Direction > 0 ? "Right stick down" : "Right stick up",
            var trigger => trigger.ToString(),
        },
        InputControl.MouseButton => "Mouse " + (MouseButton)b.Code,
        InputControl.MouseWheel => b.Direction > 0 ? "Wheel up" : "Wheel down",
        _ => "?",
    };

    private static string ActionLabel(DemoAction action) => action switch
    {
        DemoAction.WalkUp => "Walk up",
        DemoAction.WalkDown => "Walk down",
        DemoAction.WalkLeft => "Walk left",
        DemoAction.WalkRight => "Walk right",
        DemoAction.SlowDown => "Slower",
        DemoAction.SpeedUp => "Faster",
        _ => action.ToString(),
    };

    private static string OnOff(bool on) => on ? "on" : "off";

    private static int Percent(float v) => (int)MathF.Round(v * 100f);

    // Keys the window keeps for itself: quitting, fullscreen and the screenshot.
    private static bool Reserved(InputBinding b) =>
        b.Control == InputControl.Key && (Key)b.Code is Key.Escape or Key.F11 or Key.F12;

    private bool AltHeld() => _input.Map.Devices.IsDown(Key.LeftAlt) || _input.Map.Devices.IsDown(Key.RightAlt);

    private DemoAction? KeyRow(int row)
    {
        var i = row - SettingRows.Length;
        return i >= 0 && i < DemoInput.Rebindable.Length ? DemoInput.Rebindable[i] : null;
    }

    private void Close()
    {
        IsOpen = false;
        Capturing = false;
        Version++;
    }

    private void Select(int row)
    {
        Selected = (row + RowCount) % RowCount;
        Version++;
    }

    private void Confirm()
    {
        if (Selected < SettingRows.Length)
        {
            Change(1);
        }
        else if (KeyRow(Selected) is not null)
        {
            // The press that chose the row is not the one to bind: wait for the next.
            Capturing = true;
            _captureArmed = false;
            Version++;
        }
        else
        {
            foreach (var action in DemoInput.Rebindable)
            {
                _input.Map.ResetBindings(DemoInput.Button(action));
            }

            StoreBindings();
        }
    }

    private void Capture()
    {
        if (!_captureArmed)
        {
            _captureArmed = true;
            return;
        }

        if (!_input.Map.TryGetNewPress(out var control) || Reserved(control))
        {
            return;
        }

        var action = KeyRow(Selected)!.Value;
        if (control == InputBinding.Of(Key.Backspace))
        {
            _input.Map.ResetBindings(DemoInput.Button(action));
        }
        else
        {
            _input.Bind(action, control);
        }

        Capturing = false;
        StoreBindings();
    }

    // Binding one action can take its control off another, so every rebindable action is looked at.
    private void StoreBindings()
    {
        foreach (var action in DemoInput.Rebindable)
        {
            var button = DemoInput.Button(action);
            var text = _input.Map.IsBoundToDefaults(button) ? null : InputBinding.Format(_input.Map.Bindings(button));
            var had = _settings.KeyBindings.TryGetValue(action, out var old) ? old : null;
            if (text == had)
            {
                continue;
            }

            if (text is null)
            {
                _settings.KeyBindings.Remove(action);
            }
            else
            {
                _settings.KeyBindings[action] = text;
            }

            _store?.SaveBindings(_settings, action);
        }

        Version++;
    }

    private void Change(int step)
    {
        if (Selected >= SettingRows.Length)
        {
            return;
        }

        var setting = SettingRows[Selected];
        var s = _settings;
        switch (setting)
        {
            case Setting.EffectsVolume:
                s.EffectsVolume = StepVolume(s.EffectsVolume, step);
                break;
            case Setting.MusicVolume:
                s.MusicVolume = StepVolume(s.MusicVolume, step);
                break;
            case Setting.Muted:
                s.Muted = !s.Muted;
                break;
            case Setting.Fullscreen:
                s.Fullscreen = !s.Fullscreen;
                if (_display is not null)
                {
                    _display.Fullscreen = s.Fullscreen;
                }

                break;
            case Setting.VSync:
                s.VSync = !s.VSync;
                if (_display is not null)
                {
                    _display.VSync = s.VSync;
                }

                break;
            case Setting.FrameCap:
                s.FrameCap = Next(FrameCaps, s.FrameCap, step);
                if (_display is not null)
                {
                    _display.FrameCap = s.FrameCap;
                }

                break;
            case Setting.WindowSize:
                (s.WindowWidth, s.WindowHeight) = Next(WindowSizes, (s.WindowWidth, s.WindowHeight), step);
                _display?.Resize(s.WindowWidth, s.WindowHeight);
                break;
        }

        _store?.Save(s, setting);
        Version++;
    }

    // To the next whole step up or down, so a volume given as 85 on the command line steps to 90 or 80.
    private static float StepVolume(float volume, int step)
    {
        var p = Percent(volume);
        var next = step > 0 ? (p / VolumeStep + 1) * VolumeStep : ((p + VolumeStep - 1) / VolumeStep - 1) * VolumeStep;
        return Math.Clamp(next, 0, 100) / 100f;
    }

    // The next value in the list, round the ends; a value off the list (given on the command line) goes to the first or the last.
    private static T Next<T>(T[] list, T current, int step) where T : IEquatable<T>
    {
        var i = Array.IndexOf(list, current);
        if (i < 0)
        {
            return step > 0 ? list[0] : list[^1];
        }

        return list[(i + step + list.Length) % list.Length];
    }
}
