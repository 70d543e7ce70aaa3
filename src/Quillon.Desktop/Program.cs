Console.WriteLine("Quillon");
