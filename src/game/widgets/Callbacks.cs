namespace Coquelicot.Game;

/// <summary>A press on a button or token, with its payload.</summary>
public delegate void OnBtDown(object? info);
/// <summary>A release (or a pointer entering), with its payload.</summary>
public delegate void OnBtUp(object? info);
/// <summary>A pointer leaving, with its payload.</summary>
public delegate void OnBtExit(object? info);
/// <summary>A click, with its payload.</summary>
public delegate void OnClick(object? info);
/// <summary>A click on a zoomable board.</summary>
public delegate void PinchOnClick();
