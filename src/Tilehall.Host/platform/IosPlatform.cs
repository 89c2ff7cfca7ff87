/// <summary>The platform object on iOS: every operation as <see cref="BasePlatform"/> has it.</summary>
public class IosPlatform : BasePlatform;
