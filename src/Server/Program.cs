// Runs the service to its end and returns its exit code.
return await Tumble.Server.OnlineService.RunAsync(args);
