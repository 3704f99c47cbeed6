using Karsk.Bench;

switch (args.Length > 0 ? args[0] : "")
{
    case "physics":
        PhysicsBench.Run();
        return 0;
    default:
        Console.Error.WriteLine("usage: Karsk.Bench <physics>");
        return 1;
}
