#!/usr/bin/env python3
"""Draws the training maze plan, maze.png: an 11 x 15 picture, one texel per piece.

A texel with red 0 is wall (its green and blue only tint it), any other texel is space. Cells
sit at odd columns and rows, the walls between them at even ones. The start cell (top left) is
(1, 180, 255), the finish cell (bottom right) (255, 200, 0); every other space is white.
The maze is a depth-first carve from a fixed seed, so running this again gives the same file.
Run: python3 generate.py   (standard library only)
"""
import random
import struct
import zlib

W, H = 11, 15
WALL, SPACE = (0, 40, 90), (255, 255, 255)
START, FINISH = (1, 180, 255), (255, 200, 0)


def carve(seed=2026):
    rng = random.Random(seed)
    grid = [[WALL] * W for _ in range(H)]          # grid[row from top][column]
    cols, rows = (W - 1) // 2, (H - 1) // 2
    seen = {(0, 0)}
    stack = [(0, 0)]
    grid[1][1] = SPACE
    while stack:
        cx, cy = stack[-1]
        nbrs = [(cx + dx, cy + dy) for dx, dy in ((1, 0), (-1, 0), (0, 1), (0, -1))
                if 0 <= cx + dx < cols and 0 <= cy + dy < rows and (cx + dx, cy + dy) not in seen]
        if not nbrs:
            stack.pop()
            continue
        nx, ny = rng.choice(nbrs)
        grid[1 + cy + ny][1 + cx + nx] = SPACE          # the wall between the two cells
        grid[1 + 2 * ny][1 + 2 * nx] = SPACE
        seen.add((nx, ny))
        stack.append((nx, ny))
    grid[1][1] = START
    grid[H - 2][W - 2] = FINISH
    return grid


def png(grid):
    raw = b"".join(b"\x00" + bytes(c for px in row for c in px) for row in grid)

    def chunk(kind, data):
        return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)

    header = struct.pack(">IIBBBBB", W, H, 8, 2, 0, 0, 0)   # 8-bit RGB
    return b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", header) + chunk(b"IDAT", zlib.compress(raw, 9)) + chunk(b"IEND", b"")


if __name__ == "__main__":
    g = carve()
    with open("maze.png", "wb") as f:
        f.write(png(g))
    for row in g:
        print("".join("#" if px[0] == 0 else "S" if px == START else "F" if px == FINISH else "." for px in row))
