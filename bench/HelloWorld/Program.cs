// Prints one line and exits, leaving mostly .NET startup and shutdown to time.
Console.WriteLine("Hello, World!");
