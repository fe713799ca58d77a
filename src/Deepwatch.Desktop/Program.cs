using Deepwatch.Desktop.Hosting;

return HostCommandLine.Run(args, Console.Out, Console.Error);
