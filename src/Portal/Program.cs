using Portal.Hosting;

// The stores' statements are synchronous, so a request holds its thread while the database answers: this program keeps
// enough threads ready for a burst of clients instead of having them added one by one while requests wait. A host that
// embeds the portal makes its own choice.
ThreadPool.GetMinThreads(out var workers, out var io);
ThreadPool.SetMinThreads(Math.Max(workers, 16 * Environment.ProcessorCount), io);

// The portal's command line: see PortalCommand and README.md.
return await PortalCommand.RunAsync(args, Console.Out, Console.Error);
