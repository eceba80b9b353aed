// Exits at once with code 0, without starting any benchmark.
return 0;
