/// <summary>A sign-in or sign-out report: no arguments, no result.</summary>
public delegate void AuthEventHandler();
