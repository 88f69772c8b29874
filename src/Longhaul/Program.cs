using Longhaul;

return CommandLine.Run(args);
