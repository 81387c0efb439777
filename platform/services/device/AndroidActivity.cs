namespace Zorv.Platform.Services;

/// <summary>The Android activity hosting the game, as far as the client uses it.</summary>
public sealed class AndroidActivity
{
    /// <summary>Granted permissions; null grants every permission.</summary>
    public HashSet<string>? GrantedPermissions { get; set; }

    /// <summary>System features of the package manager (vendor notch features among them).</summary>
    public HashSet<string> SystemFeatures { get; } = new();

    /// <summary>Whether the window's decor view exists.</summary>
    public bool HasDecorView { get; set; } = true;

    /// <summary>The display cut-out of the root window insets; null when the screen has none.</summary>
    public object? DisplayCutout { get; set; }

    /// <summary>The clipboard of the maker's tools library.</summary>
    public string Clipboard { get; set; } = "";

    public bool checkDevicePermission(string? permission)
        => permission != null && (GrantedPermissions?.Contains(permission) ?? true);

    public bool hasSystemFeature(string feature) => SystemFeatures.Contains(feature);

    /// <summary>getWindow().getDecorView().getRootWindowInsets().getDisplayCutout(), null along the way when missing.</summary>
    public object? getDisplayCutout() => HasDecorView ? DisplayCutout : null;
}
