/// <summary>The platform object on Android: every operation as <see cref="BasePlatform"/> has it.</summary>
public class AndPlatform : BasePlatform;
