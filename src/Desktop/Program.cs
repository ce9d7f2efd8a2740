System.Console.WriteLine("Wreckfield");
