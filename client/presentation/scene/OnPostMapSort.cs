namespace Scene;

/// <summary>A listener run after every render-order sort.</summary>
public delegate void OnPostMapSort();
