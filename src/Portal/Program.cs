using Portal.Hosting;

// The portal's command line: see PortalCommand and README.md.
return await PortalCommand.RunAsync(args, Console.Out, Console.Error);
