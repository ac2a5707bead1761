// The balance lab: bot games of the real game headless, in parallel, with a CSV, charts and a summary.
return Nebulon.Balance.Lab.Run(args, Console.Out, Console.Error);
