namespace Kelo.Engine.Routines;

/// <summary>The frame facts a routine's wait is checked against, read once per phase.</summary>
internal readonly record struct FrameClockView(int Frame, double Time, double Realtime);
